using Numbloom.Desktop.Gallery;
using Numbloom.Engine;
using Numbloom.Engine.Storage;
using Numbloom.Sandbox;
using Numbloom.Sandbox.Ads;

namespace Numbloom.Desktop;

public static class Program
{
    public static int Main(string[] args) => HostCommandLine.Build(Run).Parse(args).Invoke();

    private static int Run(HostOptions options)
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
        host.Open();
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
