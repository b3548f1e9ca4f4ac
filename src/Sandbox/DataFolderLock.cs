using System.Runtime.InteropServices;
using Numbloom.Engine.Storage;

namespace Numbloom.Sandbox;

/// <summary>
/// Says which process owns a data folder: one copy of the program per folder, so two copies never
/// overwrite each other's progress or ledgers. The lock is an exclusive advisory lock on "numbloom.lock"
/// in the folder, held for the life of the process and let go by the system however the process ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "numbloom.lock";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, DataFolderLock> Held = new(StringComparer.Ordinal);

    private FileStream? _stream;

    private DataFolderLock(string folder, FileStream stream)
    {
        Folder = folder;
        _stream = stream;
    }

    /// <summary>The folder, as a full path.</summary>
    public string Folder { get; }

    /// <summary>
    /// Takes the folder for this process. Null when another process holds it (or another lock object of
    /// this one). Other faults (a folder that cannot be written) are thrown, for the caller's own check.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        string full = Path.GetFullPath(folder);
        lock (Gate)
        {
            if (Held.ContainsKey(full)) return null;
            FileStream stream;
            try
            {
                // FileShare.None takes an exclusive flock on Unix, which a second process cannot also take.
                stream = new FileStream(Path.Combine(full, FileName),
                    PrivateFiles.Options(FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException ex) when (IsSharingViolation(ex))
            {
                return null;
            }
            // .NET's own lock can be switched off by an environment setting; this one cannot.
            if (!TakeExclusiveLock(stream))
            {
                stream.Dispose();
                return null;
            }
            var held = new DataFolderLock(full, stream);
            Held[full] = held;
            return held;
        }
    }

    /// <summary>Whether this process holds the lock on <paramref name="folder"/>.</summary>
    public static bool IsHeldHere(string folder)
    {
        string full = Path.GetFullPath(folder);
        lock (Gate) return Held.ContainsKey(full);
    }

    public void Dispose()
    {
        lock (Gate)
        {
            if (_stream == null) return;
            _stream.Dispose();
            _stream = null;
            Held.Remove(Folder);
        }
    }

    private static bool TakeExclusiveLock(FileStream stream)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return true;
        const int LOCK_EX = 2, LOCK_NB = 4;
        return flock((int)stream.SafeFileHandle.DangerousGetHandle(), LOCK_EX | LOCK_NB) == 0;
    }

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    // "used by another process": EWOULDBLOCK from flock, which .NET reports as a sharing violation.
    private static bool IsSharingViolation(IOException ex) =>
        (ex.HResult & 0xFFFF) == 32 || ex.GetType() == typeof(IOException) && ex.Message.Contains("another process", StringComparison.Ordinal);
}
