using Numbloom.Engine;
using Numbloom.Engine.Resources;
using Numbloom.Engine.Storage;
using Numbloom.Sandbox.Platform;

namespace Numbloom.Game.Tests.Support;

/// <summary>
/// The run-wide singletons a scene test leans on, put back in one place: a new one is added here and every
/// fixture starts and ends clean of it.
/// </summary>
internal static class TestRun
{
    /// <summary>
    /// A clean run: no services, an empty event bus and template registry, the given (or a fresh in-memory)
    /// preference store, the random streams reseeded, the console kept quiet, and the sounds made.
    /// </summary>
    public static void Begin(int seed, PreferenceStore? store = null)
    {
        waitForSounds();
        Log.WriteToConsole = false;
        GameServices.reset();
        EventManager.RemoveAllListeners();
        Templates.Current = new TemplateRegistry();
        Prefs.Current = store ?? PreferenceStore.CreateInMemory();
        GameRandom.Reseed(seed);
        InitScript.analyticsAvailable = false;
        InitScript.platform = new DesktopPlatformInfo();
    }

    /// <summary>
    /// A fixture joining a run another one began (its host, canvas and preferences stay): only the services
    /// are cleared and the random streams reseeded.
    /// </summary>
    public static void Rejoin(int seed)
    {
        GameServices.reset();
        GameRandom.Reseed(seed);
    }

    /// <summary>
    /// Makes the process's sounds now, or waits for the worker that is making them. Left to the worker, the
    /// synthesis of their large sample buffers runs beside whatever test comes next, and the sound player
    /// would pick the clips up at a moment that depends on how busy the machine is.
    /// </summary>
    private static void waitForSounds()
    {
        _ = SoundBank.shared;
        _ = SoundBank.music;
    }

    /// <summary>Leaves nothing of a finished test's services in the statics for the next one.</summary>
    public static void End()
    {
        GameServices.reset();
        InitScript.analyticsAvailable = false;
    }
}
