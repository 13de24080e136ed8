/*
 * Runs component methods by name after a delay in game time. Schedule resolves the name to a
 * delegate and queues it with its due time; Run, called by the frame loop after the frame's
 * routines, moves due entries out of the queue, sorts them and calls them. Lifecycle calls
 * CancelAllOf when it tears a component down. Reflection results sit in a static table shared by
 * all runtimes, so access to it is locked.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Ludo.Platform;

/// <summary>Delayed calls: a component's parameterless method, found by name, run once after a delay of game time.</summary>
public sealed class DelayedCallRunner
{
    struct Pending
    {
        public Component Owner;
        public string Method;
        public Action Call;
        public double At;
        public long Seq;
    }

    readonly Runtime _rt;
    readonly List<Pending> _pending = new();
    readonly List<Pending> _due = new();
    long _seq;
    static readonly Dictionary<(Type, string), MethodInfo> Methods = new();
    // The call of each component's method, made once: a call scheduled again and again allocates nothing.
    readonly Dictionary<(Component, string), Action> _calls = new();

    internal DelayedCallRunner(Runtime rt) { _rt = rt; }

    public int Count => _pending.Count;

    internal void Schedule(Component owner, string method, float seconds)
    {
        var mi = Find(owner.GetType(), method);
        if (mi == null)
        {
            Log.Line($"Delayed call {method} not found on {owner.GetType().Name}");
            return;
        }
        if (!_calls.TryGetValue((owner, method), out var call))
        {
            // The method must return void, or CreateDelegate throws.
            call = (Action)mi.CreateDelegate(typeof(Action), owner);
            _calls[(owner, method)] = call;
        }
        // A negative delay counts as zero. During a physics step Clock.Time is that step's time,
        // so a delay set in FixedUpdate counts from the step.
        _pending.Add(new Pending { Owner = owner, Method = method, Call = call, At = _rt.Clock.Time + Math.Max(0, seconds), Seq = _seq++ });
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification =
        "The walk goes through a component type and its bases; Component's annotation keeps the methods of every component type, and the bases above Component have none to find.")]
    static MethodInfo Find([DynamicallyAccessedMembers(Component.Members)] Type t, string name)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((t, name), out var mi)) return mi;
            // Walking up the bases with DeclaredOnly also reaches private methods of a base class,
            // which a lookup on the derived type would not return. A miss is cached as null.
            for (var k = t; k != null && mi == null; k = k.BaseType)
                mi = k.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            Methods[(t, name)] = mi;
            return mi;
        }
    }

    internal void Cancel(Component owner, string method)
    {
        // Goes backwards so that RemoveAt does not shift entries still to be checked; a null
        // method matches all of the owner's calls.
        for (int i = _pending.Count - 1; i >= 0; i--)
            if (_pending[i].Owner == owner && (method == null || _pending[i].Method == method)) _pending.RemoveAt(i);
    }

    internal bool IsPending(Component owner, string method)
    {
        for (int i = 0; i < _pending.Count; i++)
            if (_pending[i].Owner == owner && (method == null || _pending[i].Method == method)) return true;
        return false;
    }

    /// <summary>Runs every call that is due, earliest first. Calls scheduled while running wait for the next pass.</summary>
    internal void Run()
    {
        if (_pending.Count == 0) return;
        // The tolerance absorbs rounding in the summed clock: a call due at 1.0 runs when the
        // clock reads 0.9999995.
        double now = _rt.Clock.Time + 1e-6;
        _due.Clear();
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            if (_pending[i].At <= now)
            {
                _due.Add(_pending[i]);
                _pending.RemoveAt(i);
            }
        }
        if (_due.Count == 0) return;
        // Sort is not stable and the walk above collected entries backwards, so Seq settles ties:
        // of two calls due at 2.0, Seq 4 runs before Seq 7.
        if (_due.Count > 1) _due.Sort(static (a, b) => a.At != b.At ? a.At.CompareTo(b.At) : a.Seq.CompareTo(b.Seq));
        for (int i = 0; i < _due.Count; i++)
        {
            var p = _due[i];
            // An earlier call in this pass may have destroyed the owner.
            if (p.Owner._destroyed) continue;
            try { p.Call(); }
            catch (Exception e) { Log.Line($"Delayed call {p.Method} on {p.Owner.SceneObject.Name} failed: {e}"); }
        }
        _due.Clear();
    }

    /// <summary>Cancels every pending call of a component going away, and forgets its calls.</summary>
    internal void CancelAllOf(Component c)
    {
        Cancel(c, null);
        if (_calls.Count == 0) return;
        _forget.Clear();
        // The cached delegates hold a reference to the component, so leaving them here would keep
        // it in memory.
        foreach (var key in _calls.Keys) if (key.Item1 == c) _forget.Add(key);
        for (int i = 0; i < _forget.Count; i++) _calls.Remove(_forget[i]);
        _forget.Clear();
    }

    readonly List<(Component, string)> _forget = new();
}
