using Numbloom.Desktop.Gallery;
using Numbloom.Engine;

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
        host.Open();
        // The gallery is the first scene until the game's own scenes exist.
        GalleryScene.Register(host);
        host.Runtime.LoadSceneImmediately(GalleryScene.SceneName);
        host.Run();
        Log.Message("quit");
        Log.CloseFile();
        return 0;
    }
}
