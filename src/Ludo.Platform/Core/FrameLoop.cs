namespace Ludo.Platform;

/// <summary>
/// The frame order, every frame:
/// <list type="number">
/// <item>the clock takes the frame's time (everything after, input included, sees this frame's time);</item>
/// <item>read input: queued host events become this frame's input; the input claimers look first (a full-screen
/// layer such as the rewarded video takes all of it while it shows), then the input processors (the UI widgets
/// take their presses), then the gesture recogniser;</item>
/// <item>the physics steps the clock owes: components' FixedUpdate, then routines waiting for a physics step
/// (a press made since the previous step is seen by the next step, once);</item>
/// <item>the keys of the frame are offered to the UI's key takers, the one drawn on top first (see
/// <see cref="UISystem.OfferKeys"/>);</item>
/// <item>components' Update;</item>
/// <item>routines waiting a frame or seconds;</item>
/// <item>delayed calls;</item>
/// <item>tweens;</item>
/// <item>the services' frame updates (the rewarded video's clock, say), then the audio (finished sounds stop,
/// volumes follow, streams are fed);</item>
/// <item>components' LateUpdate;</item>
/// <item>render the 3D scene, then the UI, then the GUI pass (components' OnGUI), then the GUI's drawing and the
/// overlays, and present the frame;</item>
/// <item>routines waiting for the end of the frame;</item>
/// <item>destroyed components and objects go, and a pending scene load takes effect.</item>
/// </list>
/// Components whose Start has not run yet get it before their first physics step or Update.
/// </summary>
public sealed partial class Runtime
{
    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds of host time, with this runtime current on the
    /// calling thread.</summary>
    public void Frame(float realDelta)
    {
        // The frame itself is a method of its own: a protected region around its whole body costs the body's code.
        using var current = MakeCurrent();
        RunFrame(realDelta);
    }

    void RunFrame(float realDelta)
    {
        // 1. the frame's time
        int steps = Clock.BeginFrame(realDelta);

        // 2. input
        Input.BeginFrame();
        RunInputClaimers();
        RunInputProcessors();
        if (Services.Gestures != null)
        {
            try { Services.Gestures.Process(Input, Clock.UnscaledTime); }
            catch (Exception e) { Log.Line($"Gestures failed: {e}"); }
        }
        Lifecycle.RunPendingStarts();

        // 3. physics steps
        for (int s = 0; s < steps; s++)
        {
            Clock.InPhysicsStep = true;
            Input.InPhysics = true;
            Clock.AdvanceFixed();
            IncrementPhysicsStep();
            Lifecycle.RunPendingStarts();
            RunPass(Lifecycle.Fixed, CallFixedUpdate, "FixedUpdate");
            Routines.RunPhysics();
            Input.EndPhysicsStep();
            Input.InPhysics = false;
            Clock.InPhysicsStep = false;
        }

        // 4. the keys, 5. per-frame updates
        Lifecycle.RunPendingStarts();
        OfferKeys();
        RunPass(Lifecycle.Updates, CallUpdate, "Update");

        // 6-8. routines, delayed calls, tweens
        Routines.RunFrame();
        DelayedCalls.Run();
        Tweens.Update();

        // 9. services, then audio
        RunFrameUpdates();
        Audio.Update();

        // 10. after-update callbacks
        RunPass(Lifecycle.Lates, CallLateUpdate, "LateUpdate");

        // 11. render, UI, GUI pass, overlays
        var renderer = Renderer;
        if (renderer != null)
        {
            try { renderer.RenderSceneAndUI(this); }
            catch (Exception e) { Log.Line($"Drawing failed: {e}"); }
        }
        Gui.BeginPass();
        RunPass(Lifecycle.Guis, CallOnGUI, "OnGUI");
        Gui.EndPass();
        if (renderer != null)
        {
            try { renderer.RenderGuiAndPresent(this); }
            catch (Exception e) { Log.Line($"Drawing failed: {e}"); }
        }

        // 12. end of frame
        Routines.RunEndOfFrame();

        // 13. housekeeping and scene loads
        EndOfFrameHousekeeping();
        Scenes.ProcessPendingLoad();
    }

    /// <summary>One pass over a lifecycle list: every started, enabled component of it, as the list stood when the
    /// pass began. A failing callback is logged and the pass goes on.</summary>
    void RunPass(List<Component> list, Action<Component> call, string what)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c._enabledState || c._destroyed || !c._started) continue;
            try { call(c); }
            catch (Exception e) { Log.Line($"{what} of {c.GetType().Name} on {c.SceneObject.Name} failed: {e}"); }
        }
    }

    void RunInputClaimers()
    {
        for (int i = 0; i < _inputClaimers.Count; i++)
        {
            bool claimed;
            try { claimed = _inputClaimers[i].ClaimInput(this); }
            catch (Exception e) { Log.Line($"Input claim failed: {e}"); claimed = false; }
            if (!claimed) continue;
            Input.Claim();
            return;
        }
    }

    void RunInputProcessors()
    {
        for (int i = 0; i < _inputProcessors.Count; i++)
        {
            try { _inputProcessors[i].ProcessInput(this); }
            catch (Exception e) { Log.Line($"Input processing failed: {e}"); }
        }
    }

    void OfferKeys()
    {
        if (_ui == null) return;
        try { _ui.OfferKeys(); }
        catch (Exception e) { Log.Line($"Key offer failed: {e}"); }
    }

    void RunFrameUpdates()
    {
        for (int i = 0; i < _frameUpdates.Count; i++)
        {
            try { _frameUpdates[i].FrameUpdate(this); }
            catch (Exception e) { Log.Line($"Frame update of {_frameUpdates[i].GetType().Name} failed: {e}"); }
        }
    }
}
