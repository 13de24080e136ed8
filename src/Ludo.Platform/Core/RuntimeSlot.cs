namespace Ludo.Platform;

/// <summary>
/// One value per runtime, for state the game reaches through a static member: a single instance
/// (<c>GameController.Instance</c>) or state every part of a scene family shares (the classic board's). Made once,
/// as a static field of the class that owns the state; <see cref="Value"/> is the value in the runtime running on
/// the calling thread (<see cref="Runtime.Current"/>). Reading costs a thread-static read and an array index: no
/// allocation, no lookup.
/// </summary>
public sealed class RuntimeSlot<T> where T : class
{
    readonly int _index = RuntimeSlotNumbers.Take();

    /// <summary>The value in the current runtime; null when it holds none or no runtime runs on this thread.
    /// Setting it needs a current runtime.</summary>
    public T Value
    {
        get => Runtime.Current?.GetSlot(_index) as T;
        set => (Runtime.Current ?? throw NoRuntime()).SetSlot(_index, value);
    }

    /// <summary>The value in <paramref name="runtime"/>; null when it holds none.</summary>
    public T In(Runtime runtime) => runtime?.GetSlot(_index) as T;

    public void Set(Runtime runtime, T value) => (runtime ?? throw new ArgumentNullException(nameof(runtime))).SetSlot(_index, value);

    /// <summary>The value in the current runtime, made by <paramref name="make"/> the first time it is asked for
    /// there. Needs a current runtime.</summary>
    public T GetOrCreate(Func<T> make)
    {
        var rt = Runtime.Current ?? throw NoRuntime();
        if (rt.GetSlot(_index) is T value) return value;
        value = make();
        rt.SetSlot(_index, value);
        return value;
    }

    static InvalidOperationException NoRuntime() =>
        new($"No game runtime runs on this thread, so there is no {typeof(T).Name} to reach.");
}

/// <summary>Hands out the slot numbers of every <see cref="RuntimeSlot{T}"/>, whatever its type.</summary>
static class RuntimeSlotNumbers
{
    static int _next = -1;

    internal static int Take() => Interlocked.Increment(ref _next);
}
