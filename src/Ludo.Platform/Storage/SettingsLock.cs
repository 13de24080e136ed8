using System.Text;

namespace Ludo.Platform;

/// <summary>
/// Keeps a second copy of the game from writing the same settings file. The first store on a file opens
/// <c>&lt;file&gt;.lock</c> next to it with an exclusive lock (on Linux and macOS an advisory <c>flock</c>, on
/// Windows a sharing mode that admits no one) and holds it for as long as the game runs. The system drops the
/// lock with the process however the process ends (quit, crash or kill), so a lock file left behind never stops
/// the next start: only a live holder does. The lock file itself is never deleted (deleting it would let a
/// starting copy lock a file that is no longer the one others see). Stores of one process on one file share the
/// lock, and with it a gate that keeps their saves one at a time.
/// </summary>
internal static class SettingsLock
{
    public const string Suffix = ".lock";

    public enum Outcome
    {
        /// <summary>This process holds the lock.</summary>
        Held,
        /// <summary>Another process holds it.</summary>
        HeldElsewhere,
        /// <summary>The lock file could not be opened at all (the folder cannot be written, most likely).</summary>
        Unavailable,
    }

    internal sealed class Holder
    {
        public FileStream Stream;
        public int Count;
        public readonly object SaveGate = new();
    }

    /// <summary>One store's share of the lock. Released by <see cref="Dispose"/>, or when the store is collected.</summary>
    public sealed class Lease : IDisposable
    {
        readonly string _path;
        Holder _holder;

        internal Lease(string path, Holder holder)
        {
            _path = path;
            _holder = holder;
        }

        /// <summary>Held by every store of this process on the same file while it writes.</summary>
        public object SaveGate => _holder?.SaveGate;

        public void Dispose()
        {
            Release();
            GC.SuppressFinalize(this);
        }

        ~Lease() => Release();

        void Release()
        {
            lock (Registry)
            {
                var h = _holder;
                _holder = null;
                if (h == null || --h.Count > 0) return;
                Registry.Remove(_path);
                try { h.Stream.Dispose(); } catch (Exception) { }
            }
        }
    }

    static readonly Dictionary<string, Holder> Registry = new(StringComparer.Ordinal);

    /// <summary>Takes (or shares, within this process) the lock of <paramref name="settingsPath"/>.</summary>
    /// <param name="detail">Why the lock is not held, for the log; null when it is.</param>
    public static Outcome Take(string settingsPath, out Lease lease, out string detail)
    {
        string path = settingsPath + Suffix;
        lease = null;
        detail = null;
        lock (Registry)
        {
            if (Registry.TryGetValue(path, out var shared))
            {
                shared.Count++;
                lease = new Lease(path, shared);
                return Outcome.Held;
            }
            FileStream stream;
            try
            {
                string dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e) when (IsHeldElsewhere(e))
            {
                detail = e.Message;
                return Outcome.HeldElsewhere;
            }
            catch (Exception e)
            {
                detail = e.Message;
                return Outcome.Unavailable;
            }
            // For whoever looks: which process holds it.
            try
            {
                stream.SetLength(0);
                stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
                stream.Flush();
            }
            catch (Exception) { }
            var holder = new Holder { Stream = stream, Count = 1 };
            Registry[path] = holder;
            lease = new Lease(path, holder);
            return Outcome.Held;
        }
    }

    /// <summary>True when opening failed only because another process holds the file: EWOULDBLOCK from flock
    /// on Linux (11) and macOS (35), a sharing or lock violation on Windows.</summary>
    static bool IsHeldElsewhere(IOException e)
    {
        if (e is FileNotFoundException or DirectoryNotFoundException or PathTooLongException) return false;
        int h = e.HResult;
        return h == 11 || h == 35 || h == unchecked((int)0x80070020) || h == unchecked((int)0x80070021);
    }
}
