namespace Ludo.Platform;

/// <summary>
/// The frame order, every frame:
/// <list type="number">
/// <item>read input (queued host events become this frame's input; UI widgets take their presses);</item>
/// <item>the physics steps the clock owes: components' FixedUpdate, then routines waiting for a physics step
/// (a press made since the previous step is seen by the next step, once);</item>
/// <item>components' Update;</item>
/// <item>routines waiting a frame or seconds;</item>
/// <item>delayed calls;</item>
/// <item>tweens;</item>
/// <item>components' LateUpdate;</item>
/// <item>render the 3D scene, then the UI, then the GUI pass (components' OnGUI) and its drawing;</item>
/// <item>routines waiting for the end of the frame;</item>
/// <item>destroyed objects go, and a pending scene load takes effect.</item>
/// </list>
/// Components whose Start has not run yet get it before their first physics step or Update.
/// </summary>
public sealed partial class Runtime
{
    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds of host time.</summary>
    public void Frame(float realDelta)
    {
        Current = this;

        // 1. input
        Input.BeginFrame();
        RunInputProcessors();
        Services.Gestures?.Process(Input, Clock.UnscaledTime);

        int steps = Clock.BeginFrame(realDelta);
        Lifecycle.RunPendingStarts();

        // 2. physics steps
        for (int s = 0; s < steps; s++)
        {
            Clock.InPhysicsStep = true;
            Input.InPhysics = true;
            Clock.AdvanceFixed();
            IncrementPhysicsStep();
            Lifecycle.RunPendingStarts();
            var fixedList = Lifecycle.Fixed;
            int n = fixedList.Count;
            for (int i = 0; i < n; i++)
            {
                var c = fixedList[i];
                if (!c._enabledState || c._destroyed || !c._started) continue;
                try { c.FixedUpdate(); }
                catch (Exception e) { Log.Line($"FixedUpdate of {c.GetType().Name} on {c.SceneObject.Name} failed: {e}"); }
            }
            Routines.RunPhysics();
            Input.EndPhysicsStep();
            Input.InPhysics = false;
            Clock.InPhysicsStep = false;
        }

        // 3. per-frame updates
        Lifecycle.RunPendingStarts();
        var updates = Lifecycle.Updates;
        int count = updates.Count;
        for (int i = 0; i < count; i++)
        {
            var c = updates[i];
            if (!c._enabledState || c._destroyed || !c._started) continue;
            try { c.Update(); }
            catch (Exception e) { Log.Line($"Update of {c.GetType().Name} on {c.SceneObject.Name} failed: {e}"); }
        }

        // 4-6. routines, delayed calls, tweens
        Routines.RunFrame();
        DelayedCalls.Run();
        Tweens.Update();
        if (Services.Advertising is LocalAdvertising ads) ads.Update();
        Audio.Update();

        // 7. after-update callbacks
        var lates = Lifecycle.Lates;
        count = lates.Count;
        for (int i = 0; i < count; i++)
        {
            var c = lates[i];
            if (!c._enabledState || c._destroyed || !c._started) continue;
            try { c.LateUpdate(); }
            catch (Exception e) { Log.Line($"LateUpdate of {c.GetType().Name} on {c.SceneObject.Name} failed: {e}"); }
        }

        // 8. render, UI, GUI pass
        var renderer = Renderer;
        if (renderer != null)
        {
            try { renderer.RenderSceneAndUI(this); }
            catch (Exception e) { Log.Line($"Drawing failed: {e}"); }
        }
        Gui.BeginPass(this);
        var guis = Lifecycle.Guis;
        count = guis.Count;
        for (int i = 0; i < count; i++)
        {
            var c = guis[i];
            if (!c._enabledState || c._destroyed || !c._started) continue;
            try { c.OnGUI(); }
            catch (Exception e) { Log.Line($"OnGUI of {c.GetType().Name} on {c.SceneObject.Name} failed: {e}"); }
        }
        Gui.EndPass(this);
        if (renderer != null)
        {
            try { renderer.RenderGuiAndPresent(this); }
            catch (Exception e) { Log.Line($"Drawing failed: {e}"); }
        }

        // 9. end of frame
        Routines.RunEndOfFrame();

        // 10. housekeeping and scene loads
        EndOfFrameHousekeeping();
        Scenes.ProcessPendingLoad();
    }
}
