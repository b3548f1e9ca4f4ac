using Numbloom.Engine;

/// <summary>
/// Puts the game together in a frame loop: its scenes, its templates and the run-long objects. The outside
/// services (sandboxes or real clients) are installed into <see cref="GameServices"/> before this runs.
/// </summary>
public static class GameStartup
{
    /// <summary>Registers both scenes and every template; call once per frame loop, before the first scene.</summary>
    public static void registerScenes(Runtime runtime)
    {
        runtime.RegisterScene(LoadingSceneBuilder.SCENE_NAME, LoadingSceneBuilder.build);
        GameScene.register(runtime);
        GameScene.registerTemplates();
        Event24hTemplates.register();
        UiTemplates.registerAll();
        GameOverMenuTemplates.register();
        CashTemplates.register();
        CashOutTemplates.register();
    }

    /// <summary>The objects that live for the whole run, made once: popups, sound, ads, the start-up object.</summary>
    public static void ensureRunLongObjects(Runtime runtime)
    {
        var root = runtime.PersistentRoot;
        if (!livesIn(CanvasGlobal.instance, runtime)) CanvasGlobal.create(root);
        GameServices.toasts = CanvasGlobal.instance;
        if (!livesIn(SoundManager.instance, runtime)) SoundManager.create(root);
        if (!livesIn(InitScript.instance, runtime)) root.CreateChild("InitScript").AddComponent<InitScript>();
        StorageNotices.ensure(runtime);
    }

    // An object left by an earlier frame loop in this process (a finished test run) does not count.
    private static bool livesIn(Component? component, Runtime runtime) =>
        component != null && !component.IsDestroyed && component.Node.Runtime == runtime;
}
