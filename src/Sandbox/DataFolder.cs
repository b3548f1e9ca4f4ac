using System.Runtime.InteropServices;
using Numbloom.Engine.Storage;

namespace Numbloom.Sandbox;

/// <summary>
/// The player's data folder made ready before anything is written to it: created when missing, private to
/// its owner (0700, every file in it 0600), and proved writable. A folder that cannot be used is
/// described in one line for the player instead of failing later, half-way through a save.
/// </summary>
public static class DataFolder
{
    private const string ProbeName = ".numbloom-write-check";

    /// <summary>Makes <paramref name="folder"/> usable; null when it is, otherwise why not (one line, naming the folder).</summary>
    public static string? Prepare(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder)) return "the data folder is an empty path; name a folder, or leave --data-dir out for the default one";
        if (File.Exists(folder)) return $"the data folder {folder} is a file, not a folder";
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, PrivateFiles.FolderMode);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return FileAbove(folder) is { } file
                ? $"the data folder {folder} cannot be made: {file} is a file, not a folder"
                : $"the data folder {folder} cannot be made: {Reason(ex)}";
        }
        string probe = Path.Combine(folder, ProbeName);
        try
        {
            using (new FileStream(probe, PrivateFiles.Options(FileMode.Create, FileAccess.Write, FileShare.None)))
            {
            }
            File.Delete(probe);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"the data folder {folder} is not writable: {Reason(ex)}";
        }
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                if (File.GetUnixFileMode(folder) != PrivateFiles.FolderMode) File.SetUnixFileMode(folder, PrivateFiles.FolderMode);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return $"the data folder {folder} is not ours to write: {Reason(ex)}";
            }
        }
        RestrictContents(folder);
        return null;
    }

    /// <summary>Makes every file under <paramref name="folder"/> 0600 and every folder 0700; links are left alone.</summary>
    public static void RestrictContents(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos("*", new EnumerationOptions
                     { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true }))
            {
                if (entry.LinkTarget != null) continue;
                if (entry is DirectoryInfo)
                {
                    if (entry.UnixFileMode != PrivateFiles.FolderMode) entry.UnixFileMode = PrivateFiles.FolderMode;
                }
                else PrivateFiles.Restrict(entry.FullName);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // What cannot be tightened stays as it was; the folder itself is private already.
        }
    }

    /// <summary>
    /// Every file this process creates from now on is owner-only (umask 077), whoever creates it: the log,
    /// the services' databases and their journals, screenshots.
    /// </summary>
    public static void RestrictNewFiles()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()) umask(0b000_111_111);
    }

    private static string? FileAbove(string folder)
    {
        for (string? parent = Path.GetDirectoryName(Path.GetFullPath(folder)); !string.IsNullOrEmpty(parent); parent = Path.GetDirectoryName(parent))
            if (File.Exists(parent)) return parent;
        return null;
    }

    // The operating system's own words ("Permission denied", "Read-only file system"), without the path
    // .NET appends, which the line already names.
    private static string Reason(Exception ex)
    {
        string text = ex.Message;
        int quote = text.IndexOf(" : '", StringComparison.Ordinal);
        if (quote < 0) quote = text.IndexOf(" '", StringComparison.Ordinal);
        return (quote > 0 ? text[..quote] : text).TrimEnd('.', ' ');
    }

    [DllImport("libc", EntryPoint = "umask")]
    private static extern uint umask(uint mask);
}
