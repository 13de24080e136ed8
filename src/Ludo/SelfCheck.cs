using Ludo.Platform;

namespace Ludo;

/// <summary>
/// <c>--self-check</c>: runs, without a window, the parts of the engine that find things by name at run time (the
/// lifecycle callbacks a component overrides, delayed calls by method name, messages by name, copies of objects with
/// their components' fields), on the real main scene and on a small component of its own, and says whether they
/// work. Meant for the published package, where the program is compiled ahead of time and trimmed: a member the
/// trimmer dropped would show here. Prints one line per check and returns 0 when all pass.
/// </summary>
public static class SelfCheck
{
    public const string Switch = "--self-check";

    /// <summary>A component with the kinds of member the engine reaches by name.</summary>
    sealed class Probe : Component
    {
        public int Updates, Delayed, Message = -1;
        public List<Transform> Marks = new();
        public Probe Self;
        public Transform Child;

        public override void Update() => Updates++;
        void Later() => Delayed++; // private: reached by name only
        void Hear(int value) => Message = value;
    }

    public static int Run(TextWriter output)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ludo-self-check-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        int failed = 0;
        void Check(string what, bool ok)
        {
            output.WriteLine($"{(ok ? "ok  " : "FAIL")} {what}");
            if (!ok) failed++;
        }
        try
        {
            using var host = new HeadlessHost(dataFolder: new DataFolder(dir));
            host.Log.Quiet = true;
            var rt = host.Runtime;
            MainScene.Refs refs = null;
            rt.Build(() => refs = MainScene.BuildScene(rt));
            host.Step(2);
            Check("the main scene builds and runs", refs?.Game != null && GameController.Instance == refs.Game);

            var o = new SceneObject(rt, "Probe");
            var probe = o.AddComponent<Probe>();
            var child = new SceneObject(rt, "Probe Child");
            child.Transform.SetParent(o.Transform, false);
            probe.Self = probe;
            probe.Child = child.Transform;
            probe.Marks.Add(child.Transform);
            host.Step(3);
            Check("an overridden Update is called", probe.Updates == 3);

            probe.Invoke("Later", 0.05f);
            host.RunFor(0.1);
            Check("a delayed call finds a private method by name", probe.Delayed == 1);

            o.SendMessage("Hear", 7);
            Check("a message finds a method by name with its argument", probe.Message == 7);

            var copy = rt.Instantiate(o);
            var copied = copy.GetComponent<Probe>();
            var copiedChild = copy.Transform.Children.Count == 1 ? copy.Transform.Children[0] : null;
            Check("a copy's fields point into the copy", copied != null && copied != probe && copied.Self == copied && copied.Child == copiedChild);
            Check("a copy's list is its own and points into the copy",
                copied != null && !ReferenceEquals(copied.Marks, probe.Marks) && copied.Marks.Count == 1 && copied.Marks[0] == copiedChild);

            var template = refs.Seats[0]._FireWorkTemplate;
            var firework = template != null ? rt.Instantiate(template) : null;
            Check("a firework of the scene is copied with its particles", firework?.GetComponent<ParticleSystem>() != null);
        }
        catch (Exception e)
        {
            Check($"no error ({e.GetType().Name}: {e.Message})", false);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        output.WriteLine(failed == 0 ? "self-check passed" : $"self-check: {failed} failed");
        return failed == 0 ? 0 : 1;
    }
}
