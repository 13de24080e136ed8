// The tests share the game's single instances (GameController.Instance and the like), the static log and the
// LUDO_DATA_DIR variable, so they run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
// Says at the start of a run why the window tests will be skipped, when they will (Support/TestRunNotices.cs).
[assembly: Xunit.TestFramework("Ludo.Tests.TestRunNotices", "Ludo.Tests")]
