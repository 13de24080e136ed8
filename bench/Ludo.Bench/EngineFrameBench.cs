/*
 * Steps a synthetic scene of 300 objects, without a window, to measure what the engine's own frame
 * work costs. BuildScene gives each object a collider, a Spinner with a running routine and an
 * endless tween, then steps past the start-up frames. Setup does this once, and Frame then steps
 * that same host 100 frames per call, which the benchmark divides back into a cost per frame.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ludo.Platform;

namespace Ludo.Bench;

/// <summary>Headless frame cost of a scene of a few hundred objects, each running a routine, many with tweens.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    public const int Objects = 300;
    public const int FramesPerOp = 100;
    HeadlessHost _host;

    sealed class Spinner : Component
    {
        static readonly WaitForSeconds Pause = new(0.25f);
        public float Speed;
        public override void Update() => Transform.Rotate(0, Speed * Runtime.Clock.DeltaTime, 0);
        public IEnumerator Loop()
        {
            while (true)
            {
                // One pass goes through three kinds of wait in turn: a timed one, the next frame
                // and a physics step.
                yield return Pause;
                yield return null;
                yield return Wait.PhysicsStep;
            }
        }
    }

    public static HeadlessHost BuildScene()
    {
        Environment.SetEnvironmentVariable("LUDO_DATA_DIR", Path.Combine(Path.GetTempPath(), "ludo-bench"));
        var host = new HeadlessHost();
        var rt = host.Runtime;
        var cam = new SceneObject(rt, "Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().Transform.Position = new Vector3(0, 50, 50);
        for (int i = 0; i < Objects; i++)
        {
            var o = new SceneObject(rt, "Obj" + i);
            // A grid 20 wide: object 299 stands at x 19, z 14.
            o.Transform.Position = new Vector3(i % 20, 0, i / 20);
            o.AddComponent<BoxCollider>();
            var s = o.AddComponent<Spinner>();
            s.Speed = 10 + i;
            s.StartRoutine("Loop", s.Loop());
            if (i % 2 == 0) o.Transform.ScaleTo(1.5f, 1f).SetLoops(-1, LoopType.Yoyo);
            else o.Transform.MoveTo(o.Transform.Position + new Vector3(0, 2, 0), 0.7f).SetEase(Ease.InOutElastic).SetLoops(-1, LoopType.Yoyo);
        }
        host.Step(120); // warm up: every routine and tween is in its steady loop
        return host;
    }

    [GlobalSetup]
    public void Setup() => _host = BuildScene();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = FramesPerOp)]
    public void Frame() => _host.Step(FramesPerOp);
}
