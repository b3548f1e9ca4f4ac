using Numbloom.Engine;

namespace Numbloom.Sandbox.Rewards;

/// <summary>
/// Tells the player, once, that the cash balance could not be read or saved, so the cash features are off:
/// the balance has not been zeroed, its file is kept. Waits on the run-long root for the game scene, so
/// the dialog is not lost behind the loading screen.
/// </summary>
public sealed class RewardStorageNotice : Component
{
    public const string TITLE = "Cash rewards off";
    public const string TEXT_NOT_READ =
        "Your cash balance could not be read, so cash rewards are off for now. Nothing is lost: the file is kept in the data folder.";
    public const string TEXT_NOT_SAVED =
        "Your cash balance could not be saved, so cash rewards are off until the game starts again. What was collected before is kept.";
    public const string BUTTON = "OK";

    private string _text = TEXT_NOT_READ;

    public static void show(Runtime runtime, bool whileOpen)
    {
        var notice = runtime.PersistentRoot.CreateChild("RewardStorageNotice").AddComponent<RewardStorageNotice>();
        notice._text = whileOpen ? TEXT_NOT_SAVED : TEXT_NOT_READ;
    }

    protected override void Update()
    {
        var canvas = CanvasGlobal.instance;
        if (canvas == null || canvas.IsDestroyed || Runtime.ActiveScene.Name != SceneHelper.SN_GAME) return;
        // After any other notice of the data folder has been dismissed.
        if (canvas.isAlreadyShown<Dialog>("DialogOneButton")) return;
        canvas.showDialogOneButton(TITLE, _text, BUTTON);
        Runtime.Destroy(Node);
    }
}
