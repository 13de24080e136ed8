using System.Numerics;

namespace Ludo.Platform;

/// <summary>Who took this frame's press.</summary>
public enum PressOwner
{
    /// <summary>No press this frame, or a press on nothing: the game sees it.</summary>
    None,
    /// <summary>A retained UI widget.</summary>
    Widget,
    /// <summary>An immediate-mode GUI button (as laid out in the previous GUI pass).</summary>
    Gui,
    /// <summary>A full-screen layer that claimed the frame's input (<see cref="IInputClaimer"/>), such as the rewarded video.</summary>
    Overlay,
}

/// <summary>
/// The pointer and keyboard side of the UI, run first in every frame's input reading. It keeps the canvases, finds
/// the top-most active widget under the pointer (drawing order is hierarchy order, depth first, canvases by sort
/// order; the one drawn last is on top), and handles hover, press, release, click and keyboard focus. A press that
/// lands on a widget (or on a GUI button) is taken from the game with <see cref="InputState.ConsumePointer"/>; a
/// press on nothing is left alone. While an input claimer holds the frame's input (<see cref="InputState.IsClaimed"/>)
/// the widgets see nothing.
/// <para>The keys go first to the text field that has the keyboard. In a frame in which no field has it (nor had it
/// when the keys were last offered, so the Enter or Esc that ends the typing stays the field's) and a key went down,
/// <see cref="OfferKeys"/> offers them to the shown key takers (<see cref="IKeyTaker"/>) in drawing order, the one on
/// top first, until one takes them.</para>
/// A runtime gets its UI system the first time something asks for it (a canvas being enabled, a GUI button being laid
/// out). Nothing is allocated per frame once the lists have grown.
/// </summary>
public sealed class UISystem : IInputProcessor
{
    readonly Runtime _rt;
    readonly List<Canvas> _canvases = new();
    readonly List<Canvas> _sorted = new();
    readonly List<Graphic> _drawList = new();
    long _enableCounter;
    Selectable _hovered, _pressed;
    InputField _focused;
    readonly List<Canvas> _keyCanvases = new();
    readonly List<Component> _keyTakers = new();
    bool _fieldHadKeys;

    UISystem(Runtime rt) { _rt = rt; }

    /// <summary>The runtime's UI system, created and registered as an input processor the first time it is asked for.</summary>
    public static UISystem For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime._ui == null)
        {
            runtime._ui = new UISystem(runtime);
            runtime.AddInputProcessor(runtime._ui);
        }
        return runtime._ui;
    }

    /// <summary>The runtime's UI system if it has one.</summary>
    public static UISystem Find(Runtime runtime) => runtime?._ui;

    /// <summary>Root canvases in drawing order, as of the last input reading or <see cref="RefreshDrawOrder"/>.</summary>
    public IReadOnlyList<Canvas> Canvases => _sorted;

    /// <summary>Every enabled graphic of the root canvases in drawing order (first drawn first).</summary>
    public IReadOnlyList<Graphic> DrawList => _drawList;

    public Selectable Hovered => _hovered;
    public Selectable Pressed => _pressed;
    public InputField Focused => _focused;

    /// <summary>Who took this frame's press.</summary>
    public PressOwner PressOwner { get; private set; }

    /// <summary>The graphic that took this frame's press, if a widget did.</summary>
    public Graphic PressTarget { get; private set; }

    internal void Register(Canvas c)
    {
        c._enableOrder = ++_enableCounter;
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>Rebuilds <see cref="Canvases"/> and <see cref="DrawList"/> from the current hierarchy.</summary>
    public void RefreshDrawOrder()
    {
        SortRootCanvases(_sorted);
        _drawList.Clear();
        for (int i = 0; i < _sorted.Count; i++) Collect(_sorted[i].SceneObject);
    }

    /// <summary>The shown root canvases, first drawn first.</summary>
    void SortRootCanvases(List<Canvas> into)
    {
        into.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c._destroyed || !c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            // Insertion keeps equal sort orders in the order they were enabled.
            int at = into.Count;
            while (at > 0 && Before(c, into[at - 1])) at--;
            into.Insert(at, c);
        }
    }

    static bool Before(Canvas a, Canvas b) => a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a._enableOrder < b._enableOrder);

    void Collect(SceneObject o)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Canvas nested && !nested.Enabled) return; // a switched-off canvas hides its tree
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.Enabled && !g._destroyed) _drawList.Add(g);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).SceneObject);
    }

    /// <summary>Adds the enabled key takers of the shown tree under <paramref name="o"/>, first drawn first (the
    /// same walk as the draw list's).</summary>
    void CollectKeyTakers(SceneObject o)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas nested && !nested.Enabled) return;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IKeyTaker && comps[i].Enabled && !comps[i]._destroyed) _keyTakers.Add(comps[i]);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectKeyTakers(t.GetChild(i).SceneObject);
    }

    /// <summary>A text field has the keyboard now, or had it when the keys were last offered: this frame's keys are
    /// the field's, and no key taker is offered them.</summary>
    public bool KeysGoToField { get; private set; }

    /// <summary>
    /// Offers this frame's keys to the key takers, once per frame after the physics steps and before the components'
    /// Update (see <see cref="Runtime.Frame"/>): front first, in drawing order as the hierarchy stands now, each taker
    /// whose object is shown and which is enabled, until one takes them. Nothing is offered in a frame in which no key
    /// went down, while an input claimer holds the input, or while the keys go to a text field
    /// (<see cref="KeysGoToField"/>). A taker that fails is logged and ends the offer, as if it had taken the keys.
    /// </summary>
    internal void OfferKeys()
    {
        bool before = _fieldHadKeys;
        _fieldHadKeys = _focused != null;
        KeysGoToField = before || _fieldHadKeys;
        var input = _rt.Input;
        if (KeysGoToField || !input.AnyKeyDown) return;

        SortRootCanvases(_keyCanvases);
        _keyTakers.Clear();
        for (int i = 0; i < _keyCanvases.Count; i++) CollectKeyTakers(_keyCanvases[i].SceneObject);
        _keyCanvases.Clear();
        for (int i = _keyTakers.Count - 1; i >= 0; i--)
        {
            var c = _keyTakers[i];
            // A taker in front may have changed what is shown.
            if (!c.IsActiveAndEnabled) continue;
            bool taken;
            try { taken = ((IKeyTaker)c).TakeKeys(input); }
            catch (Exception e)
            {
                Log.Line($"Keys for {c.GetType().Name} on {c.SceneObject.Name} failed: {e}");
                taken = true;
            }
            if (taken) break;
        }
        _keyTakers.Clear();
    }

    /// <summary>True when the graphic is in the draw list the renderer uses: enabled, its object and every parent
    /// active, no switched-off canvas above it, and under a root canvas that is on.</summary>
    internal static bool IsInShownTree(Graphic g)
    {
        if (g == null || g._destroyed || !g.Enabled || !g.SceneObject.ActiveInHierarchy) return false;
        Canvas root = null;
        for (var t = g.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Canvas c || c._destroyed) continue;
                if (!c.Enabled) return false;
                root = c;
            }
        }
        return root != null && root._enabledState;
    }

    /// <summary>The top-most graphic that takes the pointer at a screen point, or null. Uses the current draw list.</summary>
    public Graphic Raycast(Vector2 screenPoint)
    {
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var g = _drawList[i];
            if (!g.RaycastTarget || g._destroyed || !g.IsActiveAndEnabled) continue;
            if (g.RectTransform.Contains(screenPoint)) return g;
        }
        return null;
    }

    /// <summary>The nearest enabled button or field on the graphic's object or above it.</summary>
    static Selectable HandlerOf(Graphic g)
    {
        for (var t = g.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable s && !s._destroyed && s.IsActiveAndEnabled) return s;
            if (t.SceneObject.GetComponent<Canvas>() is Canvas c && c.IsRootCanvas) break;
        }
        return null;
    }

    public void ProcessInput(Runtime runtime)
    {
        var input = _rt.Input;
        PressOwner = PressOwner.None;
        PressTarget = null;
        bool down = input.RawButtonDown(0);

        if (input.IsClaimed)
        {
            if (down) PressOwner = PressOwner.Overlay;
            SetHovered(null);
            if (_pressed != null) { _pressed.IsPressed = false; _pressed = null; }
            return;
        }

        var pos = input.PointerPosition;
        if (down && _rt.Gui.ButtonAt(input.PressPosition))
        {
            input.ConsumePointer();
            PressOwner = PressOwner.Gui;
        }

        RefreshDrawOrder();
        var hit = PressOwner == PressOwner.Gui ? null : Raycast(pos);
        var handler = hit != null ? HandlerOf(hit) : null;
        SetHovered(handler);

        if (down)
        {
            if (_pressed != null) { _pressed.IsPressed = false; _pressed = null; }
            if (hit != null)
            {
                input.ConsumePointer();
                PressOwner = PressOwner.Widget;
                PressTarget = hit;
            }
            if (_focused != null && handler != _focused) DropFocus(_focused);
            if (handler != null && handler.Interactable)
            {
                _pressed = handler;
                handler.IsPressed = true;
                handler.OnPress(pos);
            }
        }

        if (input.PointerUp || !input.PointerHeld)
        {
            var p = _pressed;
            _pressed = null;
            if (p != null)
            {
                p.IsPressed = false;
                if (input.PointerUp && p == handler && !p._destroyed && p.IsActiveAndEnabled && p.Interactable) p.OnClickRelease();
            }
        }

        if (_focused != null)
        {
            if (_focused._destroyed || !_focused.IsActiveAndEnabled || !_focused.Interactable) DropFocus(_focused);
            else
            {
                _focused.ProcessKeys(input);
                _focused?.Sync();
            }
        }
    }

    void SetHovered(Selectable s)
    {
        if (_hovered == s) return;
        if (_hovered != null) _hovered.IsHovered = false;
        _hovered = s;
        if (s != null) s.IsHovered = true;
    }

    internal void SetFocus(InputField f)
    {
        if (_focused == f) return;
        if (_focused != null) DropFocus(_focused);
        _focused = f;
        f.GainFocus();
        f.Sync();
    }

    /// <summary>Ends editing in the field if it has the keyboard; raises its end-of-edit event.</summary>
    internal void DropFocus(InputField f)
    {
        if (_focused != f) return;
        _focused = null;
        f.LoseFocus(raise: true);
    }

    /// <summary>Lets go of a widget that was switched off.</summary>
    internal void Forget(Selectable s)
    {
        if (_hovered == s) _hovered = null;
        if (_pressed == s) _pressed = null;
    }
}
