using Numbloom.Engine;
using Numbloom.Engine.Storage;

/// <summary>
/// Tells the player, once per run each, that the saved progress could not be read (it was kept aside and
/// the game starts fresh) or that a save failed (the game keeps trying on later saves). Lives on the
/// run-long root and waits for the game scene, so the dialog is not lost behind the loading screen.
/// </summary>
public sealed class StorageNotices : Component
{
    public const string TITLE_NOT_READ = "Progress not read";
    public const string TEXT_NOT_READ =
        "Your saved progress could not be read, so this game starts fresh. The unreadable file is kept in the data folder.";
    public const string TITLE_NOT_SAVED = "Progress not saved";
    public const string TEXT_NOT_SAVED =
        "Your progress could not be saved to disk. Free some space or check the data folder; the game keeps trying.";
    public const string BUTTON = "OK";

    public static StorageNotices? instance { get; private set; }

    private bool _toldNotRead, _toldNotSaved;

    public static void ensure(Runtime runtime)
    {
        if (instance != null && !instance.IsDestroyed && instance.Node.Runtime == runtime) return;
        runtime.PersistentRoot.CreateChild("StorageNotices").AddComponent<StorageNotices>();
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        if (_toldNotRead && _toldNotSaved) return;
        var store = Prefs.Current;
        bool notRead = !_toldNotRead && store.LoadProblem != null;
        bool notSaved = !_toldNotSaved && store.SaveFailures > 0;
        if (!notRead && !notSaved) return;
        var canvas = CanvasGlobal.instance;
        if (canvas == null || canvas.IsDestroyed || Runtime.ActiveScene.Name != SceneHelper.SN_GAME) return;
        // One dialog at a time: the unread progress first, a failed save after it is dismissed.
        if (canvas.isAlreadyShown<Dialog>("DialogOneButton")) return;
        if (notRead)
        {
            _toldNotRead = true;
            canvas.showDialogOneButton(TITLE_NOT_READ, TEXT_NOT_READ, BUTTON);
            return;
        }
        _toldNotSaved = true;
        canvas.showDialogOneButton(TITLE_NOT_SAVED, TEXT_NOT_SAVED, BUTTON);
    }
}
