using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Engine;

/// <summary>The game's single instances (<c>GameController.Instance</c> and the like) and its log belong to the game
/// running on the thread that asks: games on threads side by side never reach into each other, a scene built on
/// another thread finds its own instances there and on the frame thread, and a thread that runs no game finds none.</summary>
public class RuntimeScopeTests
{
    sealed class InstanceProbe : Component
    {
        public GameController SeenWhenAwake;

        public override void Awake() => SeenWhenAwake = GameController.Instance;
    }

    /// <summary>What one game's thread saw of the single instances while its frames ran.</summary>
    sealed class Seen
    {
        public GameController Game;
        public HatController Hats;
        public GameOverController GameOver;
        public AudioManager Audio;
        public int FramesWithOwnInstances;
    }

    /// <summary>Work on a thread of its own, one that has never run a game; <see cref="Result"/> waits for it (at most
    /// a minute) and passes on what it threw.</summary>
    sealed class OnNewThread<T>
    {
        readonly Thread _thread;
        T _result;
        Exception _failure;

        public OnNewThread(Func<T> work)
        {
            _thread = new Thread(() =>
            {
                try { _result = work(); }
                catch (Exception e) { _failure = e; }
            });
            _thread.Start();
        }

        public T Result
        {
            get
            {
                Assert.True(_thread.Join(TimeSpan.FromMinutes(1)), "the thread did not finish");
                if (_failure != null) throw new AggregateException(_failure);
                return _result;
            }
        }
    }

    static Seen PlayBeside(DataFolder folder, string line, Barrier together)
    {
        using var host = new HeadlessHost(dataFolder: folder);
        host.Log.Quiet = true;
        MainScene.Refs refs = null;
        host.Runtime.Build(() => refs = MainScene.BuildScene(host.Runtime));
        var seen = new Seen
        {
            Game = GameController.Instance,
            Hats = HatController.Instance,
            GameOver = GameOverController.Instance,
            Audio = AudioManager.audioManager,
        };
        // Both scenes are built; their frames now run at the same time, a few frames each in turn.
        together.SignalAndWait();
        for (int i = 0; i < 30; i++)
        {
            host.Step(4);
            if (GameController.Instance == refs.Game && AudioManager.audioManager == refs.Audio) seen.FramesWithOwnInstances++;
            together.SignalAndWait();
        }
        Log.Line(line);
        Assert.Same(refs.Game, seen.Game);
        return seen;
    }

    [Fact]
    public void Games_on_threads_side_by_side_each_reach_their_own_single_instances_and_write_their_own_log()
    {
        using var a = new TempDataDir();
        using var b = new TempDataDir();
        using var together = new Barrier(2);
        var first = new OnNewThread<Seen>(() => PlayBeside(a.Folder, "the first game's line", together));
        var second = new OnNewThread<Seen>(() => PlayBeside(b.Folder, "the second game's line", together));
        var (x, y) = (first.Result, second.Result);

        Assert.Equal(30, x.FramesWithOwnInstances);
        Assert.Equal(30, y.FramesWithOwnInstances);
        Assert.NotNull(x.Game);
        Assert.NotNull(x.Hats);
        Assert.NotNull(x.GameOver);
        Assert.NotNull(x.Audio);
        Assert.NotSame(x.Game, y.Game);
        Assert.NotSame(x.Hats, y.Hats);
        Assert.NotSame(x.GameOver, y.GameOver);
        Assert.NotSame(x.Audio, y.Audio);

        string logA = File.ReadAllText(Path.Combine(a.Path, Log.FileName));
        string logB = File.ReadAllText(Path.Combine(b.Path, Log.FileName));
        Assert.Contains("the first game's line", logA);
        Assert.DoesNotContain("the second game's line", logA);
        Assert.Contains("the second game's line", logB);
        Assert.DoesNotContain("the first game's line", logB);
    }

    [Fact]
    public void A_scene_built_on_another_thread_finds_its_instances_there_and_on_the_frame_thread()
    {
        using var d = new TempDataDir();
        using var host = new HeadlessHost(dataFolder: d.Folder);
        host.Log.Quiet = true;
        MainScene.Refs refs = null;
        InstanceProbe probe = null;
        // As the window host does: the scene is built on a worker while the window opens; a component made with it
        // looks for the controller when it wakes, on that worker.
        _ = new OnNewThread<bool>(() =>
        {
            host.Runtime.Build(() =>
            {
                refs = MainScene.BuildScene(host.Runtime);
                probe = new SceneObject(host.Runtime, "Probe").AddComponent<InstanceProbe>();
            });
            return true;
        }).Result;

        Assert.NotNull(refs.Game);
        Assert.Same(refs.Game, probe.SeenWhenAwake);
        host.Step(2);
        Assert.Same(refs.Game, GameController.Instance);
        Assert.Same(refs.Audio, AudioManager.audioManager);
        // A thread that runs no game reaches no game's instances.
        Assert.Null(new OnNewThread<GameController>(() => GameController.Instance).Result);
        Assert.Null(new OnNewThread<AudioManager>(() => AudioManager.audioManager).Result);
    }
}
