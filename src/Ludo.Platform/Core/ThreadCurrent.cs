namespace Ludo.Platform;

/// <summary>What runs on one thread: the runtime current there (<see cref="Runtime.Current"/>) and the log its lines go
/// to (<see cref="Log.Current"/>). Both in one object per thread, so that finding either, or making a runtime current
/// for a frame, costs one thread-static read.</summary>
internal sealed class ThreadCurrent
{
    [ThreadStatic] static ThreadCurrent t_mine;

    public Runtime Runtime;
    public LogFile Log;

    /// <summary>This thread's, made the first time it is needed.</summary>
    public static ThreadCurrent Mine => t_mine ??= new ThreadCurrent();

    /// <summary>This thread's, or null when nothing was ever made current on it.</summary>
    public static ThreadCurrent Peek => t_mine;
}
