/*
 * Replaces one scene with another behind a cover owned by the global canvas.
 * performSceneTransition only starts a routine on the start-up object, which survives the scene
 * load, so the fade-out can still run afterwards. Without a cover, the same waits and the switch
 * still happen.
 */
using System.Collections;
using Numbloom.Engine;

/// <summary>Covered scene switches: a full-screen cover fades in, the scene is replaced behind it, the cover fades out.</summary>
public static class SceneHelper
{
    public const string SN_GAME = "Game";

    public static void performSceneTransition(string scene, float fadeInDuration, float stayDuration, float fadeOutDuration, Action? onSwitch)
    {
        var host = InitScript.instance;
        if (host == null)
        {
            Log.Error("performSceneTransition: no start-up object to run on");
            return;
        }
        host.StartRoutine(transition(host.Runtime, scene, fadeInDuration, stayDuration, fadeOutDuration, onSwitch));
    }

    private static IEnumerator transition(Runtime runtime, string scene, float fadeInDuration, float stayDuration, float fadeOutDuration, Action? onSwitch)
    {
        var cover = CanvasGlobal.instance?.groupSceneTransition;
        if (cover != null)
        {
            cover.Alpha = 0f;
            cover.Node.SetAsLastSibling();
            cover.Node.SetActive(true);
        }

        float timer = 0f;
        // A zero duration skips the loop, so the division never sees zero. The cap at 1 absorbs
        // the last frame's overshoot.
        while (timer < fadeInDuration)
        {
            timer += runtime.Time.DeltaTime;
            if (cover != null) cover.Alpha = Math.Min(1f, timer / fadeInDuration);
            yield return null;
        }

        if (cover != null) cover.Alpha = 1f;
        // Runs under the full cover, before the new scene loads. An exception is only logged, so
        // the switch goes on and the cover is still removed.
        try { onSwitch?.Invoke(); }
        catch (Exception ex) { Log.Error("scene switch callback failed", ex); }
        runtime.LoadSceneImmediately(scene);
        yield return Wait.ForSeconds(stayDuration);

        timer = fadeOutDuration;
        while (timer > 0f)
        {
            timer -= runtime.Time.DeltaTime;
            if (cover != null) cover.Alpha = Math.Max(0f, timer / fadeOutDuration);
            yield return null;
        }
        cover?.Node.SetActive(false);
    }
}
