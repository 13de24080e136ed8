// Test classes run side by side: each runtime keeps its own single instances, log and data folder. The few that
// share something with the whole process (the window, the environment, processes of the game) are in the
// collections of Support/Collections.cs, which run on their own.
// Says at the start of a run why the window tests will be skipped, when they will (Support/TestRunNotices.cs).
[assembly: Xunit.TestFramework("Ludo.Tests.Support.TestRunNotices", "Ludo.Tests")]
