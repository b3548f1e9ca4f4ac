namespace Numbloom.Engine.Storage;

/// <summary>
/// Files in the player's data folder are the player's alone: made readable and writable by the owner only,
/// and the append-only ones (the log, the analytics lines) rolled over before they grow without end.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Size at which an append-only file is rolled over.</summary>
    public const long RollOverBytes = 1024 * 1024;

    /// <summary>How many rolled-over copies are kept ("name.1" newest to "name.3" oldest).</summary>
    public const int KeptOldFiles = 3;

    /// <summary>Options for a stream that appends, creating the file owner-only when it is new.</summary>
    public static FileStreamOptions AppendOptions(FileShare share = FileShare.ReadWrite) =>
        Options(System.IO.FileMode.Append, FileAccess.Write, share);

    /// <summary>Stream options that create a missing file owner-only.</summary>
    public static FileStreamOptions Options(System.IO.FileMode mode, FileAccess access, FileShare share)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        return options;
    }

    /// <summary>Makes an existing file owner-only; false when that was refused (the caller goes on).</summary>
    public static bool Restrict(string path)
    {
        if (OperatingSystem.IsWindows()) return true;
        try
        {
            if ((File.GetUnixFileMode(path) & ~FileMode) != 0) File.SetUnixFileMode(path, FileMode);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// When <paramref name="path"/> has reached <paramref name="limit"/> bytes, moves it to "path.1" (and
    /// older copies one step on, the oldest dropped). True when it rolled. Never throws.
    /// </summary>
    public static bool RollOverIfFull(string path, long limit = RollOverBytes, int keep = KeptOldFiles)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length < limit) return false;
            RollOver(path, keep);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Moves "path" to "path.1", "path.1" to "path.2" and so on, dropping "path.{keep}".</summary>
    public static void RollOver(string path, int keep = KeptOldFiles)
    {
        string oldest = $"{path}.{keep}";
        if (File.Exists(oldest)) File.Delete(oldest);
        for (int n = keep - 1; n >= 1; n--)
        {
            string from = $"{path}.{n}";
            if (File.Exists(from)) File.Move(from, $"{path}.{n + 1}", overwrite: true);
        }
        File.Move(path, $"{path}.1", overwrite: true);
    }
}
