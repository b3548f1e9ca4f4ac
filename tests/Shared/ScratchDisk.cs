using System.Diagnostics;

namespace Numbloom.TestSupport;

/// <summary>
/// A small memory-backed file system mounted for one test, to meet a full or read-only disk for real.
/// Linked into each test project that needs it. Mounting needs root; where it is refused,
/// <see cref="TryMount"/> gives null and the test skips.
/// </summary>
internal sealed class ScratchDisk : IDisposable
{
    private ScratchDisk(string path) => Path = path;

    public string Path { get; }

    public static ScratchDisk? TryMount(int kilobytes)
    {
        if (!OperatingSystem.IsLinux()) return null;
        string path = Directory.CreateTempSubdirectory("numbloom-disk-").FullName;
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", path)) return new ScratchDisk(path);
        Directory.Delete(path);
        return null;
    }

    public string FillerPath => System.IO.Path.Combine(Path, "filler");

    /// <summary>Fills every free byte, as a disk that has run full.</summary>
    public void Fill()
    {
        using var file = new FileStream(FillerPath, FileMode.Create);
        var block = new byte[4096];
        try
        {
            while (true) file.Write(block);
        }
        catch (IOException)
        {
            // Full.
        }
    }

    public void MakeReadOnly()
    {
        if (!Run("mount", "-o", "remount,ro", Path)) throw new IOException("could not remount read-only");
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try { Directory.Delete(Path); }
        catch (IOException) { }
    }

    private static bool Run(string tool, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start)!;
            process.StandardError.ReadToEnd();
            process.WaitForExit(15000);
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
