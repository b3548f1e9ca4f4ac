using Numbloom.Desktop.Gallery;
using Numbloom.Engine;
using Numbloom.Engine.Storage;
using Numbloom.Sandbox;
using Numbloom.Sandbox.Ads;

namespace Numbloom.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The terminal's writer takes milliseconds to set up: a worker does that while the command line is read.
        _ = Task.Run(() => Console.Out);
        return HostCommandLine.Build(Run).Parse(args).Invoke();
    }

    /// <summary>The data folder cannot be used (a file, not writable, not ours).</summary>
    public const int DataFolderExitCode = 2;

    /// <summary>Another copy of the program runs on the same data folder.</summary>
    public const int FolderInUseExitCode = 3;

    private static int Run(HostOptions options)
    {
        // Whatever this process writes (log, stores, the services' databases) is the player's alone.
        DataFolder.RestrictNewFiles();
        if (DataFolder.Prepare(options.DataDir) is { } folderProblem)
        {
            Console.Error.WriteLine($"numbloom: {folderProblem}");
            return DataFolderExitCode;
        }
        DataFolderLock? folderLock;
        try
        {
            folderLock = DataFolderLock.TryAcquire(options.DataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"numbloom: the data folder {options.DataDir} cannot be locked: {ex.Message}");
            return DataFolderExitCode;
        }
        if (folderLock == null)
        {
            Console.Error.WriteLine($"numbloom: another copy of Numbloom is already running on the data folder {options.DataDir}");
            return FolderInUseExitCode;
        }
        using (folderLock) return RunInFolder(options);
    }

    private static int RunInFolder(HostOptions options)
    {
        // Opening a window without a display kills the process inside raylib; say why and stop first.
        if (DesktopHost.DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine($"numbloom: no display available ({problem})");
            return DesktopHost.NoDisplayExitCode;
        }

        Log.OpenFile(options.DataDir);
        GameRandom.Reseed(options.Seed);
        Log.Message($"data folder: {options.DataDir}");
        using var host = new DesktopHost(options);
        if (options.ClockOffsetHours != 0)
        {
            host.Runtime.WallClock = new ShiftedWallClock(host.Runtime.WallClock, TimeSpan.FromHours(options.ClockOffsetHours));
            Log.Message($"clock moved by {options.ClockOffsetHours} hours: {host.Runtime.WallClock.Now:yyyy-MM-dd HH:mm}");
        }
        host.OpenWindow();
        if (options.Gallery)
        {
            GalleryScene.Register(host);
            host.Runtime.LoadSceneImmediately(GalleryScene.SceneName);
        }
        else
        {
            GameApp.Start(host.Runtime, SandboxSettingsFor(options));
        }
        host.Run();
        // Whatever ended the run, what the player saw is on disk.
        Prefs.Current.Save();
        Log.Message("quit");
        Log.CloseFile();
        return 0;
    }

    internal static SandboxSettings SandboxSettingsFor(HostOptions options)
    {
        var ads = options.ShortAds ? SandboxAdOptions.Short : new SandboxAdOptions();
        return new SandboxSettings
        {
            DataDir = options.DataDir,
            Report = options.Report ? Console.Out : null,
            RewardService = options.RewardService switch
            {
                RewardServiceMode.Closed => RewardServiceStartMode.Closed,
                RewardServiceMode.Failing => RewardServiceStartMode.Failing,
                RewardServiceMode.Refusing => RewardServiceStartMode.Refusing,
                _ => RewardServiceStartMode.Open,
            },
            Ads = ads with
            {
                Fill = options.Ads switch
                {
                    AdFillMode.NoFill => AdFill.Never,
                    AdFillMode.Fail => AdFill.FailLoads,
                    _ => AdFill.Always,
                },
            },
        };
    }
}
