using Numbloom.Engine;
using Numbloom.Engine.Resources;
using Numbloom.Engine.UI;

/// <summary>
/// The run-long canvas: every popup is opened here through one show operation per popup, made from its
/// template under "Popups" and cached by template name for reuse. It also holds the toast and the fade
/// group that covers scene switches.
/// </summary>
public sealed class CanvasGlobal : Component, IToastPresenter
{
    public const float TOAST_LIFETIME = 1.5f;
    public const int CANVAS_SORT_ORDER = 100;
    public const int SCENE_TRANSITION_SORT_ORDER = 1000;

    public static CanvasGlobal? instance { get; private set; }

    public FadeGroup? groupSceneTransition;
    public Canvas? globalCanvas;
    public Toast? toast;

    /// <summary>The layer over the whole canvas that popups and the toast are placed in; it fits them to narrow windows.</summary>
    public FitLayer? popupLayer;
    public readonly Dictionary<string, Node> GOCache = new(StringComparer.Ordinal);

    /// <summary>The node popups are placed under (the canvas's fitted layer); the flying gift is placed there directly too.</summary>
    public static Node? instanceTransform => instance?.popupLayer?.Node ?? instance?.globalCanvas?.Node;

    /// <summary>
    /// Builds the canvas with its toast and scene-transition group under <paramref name="parent"/>. The
    /// first one becomes the instance and moves under the persistent root; a later copy removes itself.
    /// </summary>
    public static CanvasGlobal create(Node parent)
    {
        var node = parent.CreateChild("CanvasGlobal");
        node.SetActive(false);
        var canvas = node.AddComponent<Canvas>();
        canvas.SortOrder = CANVAS_SORT_ORDER;
        var self = node.AddComponent<CanvasGlobal>();
        node.AddComponent<BackPressHandler>();
        self.globalCanvas = canvas;
        self.popupLayer = FitLayer.create(node, "Popups");
        self.toast = Toast.build(self.popupLayer.Node);
        self.groupSceneTransition = buildSceneTransition(node);
        node.SetActive(true);
        return self;
    }

    private static FadeGroup buildSceneTransition(Node canvasNode)
    {
        // Its own canvas, so popups brought to the front never rise above the cover.
        var cover = Ui.CreateCanvas(canvasNode, "SceneTransition", SCENE_TRANSITION_SORT_ORDER);
        var group = cover.Node.AddComponent<FadeGroup>();
        var shade = Ui.CreateStretched(cover.Node, "Cover").AddComponent<Image>();
        shade.Color = Color.FromRgb(0x0B1B33);
        shade.Gradient = true;
        shade.BottomColor = Color.FromRgb(0x050B16);
        return group;
    }

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.IsDestroyed && instance.Node.Runtime == Node.Runtime)
        {
            Runtime.Destroy(Node);
            return;
        }
        instance = this;
        // A new run starts with no popup on the back-key list.
        BackPressHandler.listeners.Clear();
        if (!Node.IsPersistent) Runtime.DontDestroyOnLoad(Node);
        groupSceneTransition?.Node.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // --- the one way popups are made and opened --------------------------------------------------------

    /// <summary>
    /// Opens the popup cached under <paramref name="customId"/> (T's name when none), making it from its
    /// template first when it is not cached or its object is gone. A missing template is logged and
    /// nothing opens (null).
    /// </summary>
    public T? openPopupInternal<T>(string? customId = null, Node? root = null) where T : Popup
    {
        root ??= instanceTransform!;
        string key = customId ?? typeof(T).Name;
        if (GOCache.TryGetValue(key, out var cached) && !cached.IsDestroyed)
        {
            var reused = cached.GetComponent<T>();
            if (reused != null) return show(reused, root);
        }
        var made = Templates.Instantiate(ResourceLoader.getPathPopup<T>(key), root);
        if (made == null)
        {
            Log.Error("fail to open popup " + key);
            return null;
        }
        var popup = made.GetComponent<T>();
        if (popup == null)
        {
            Log.Error($"popup template {key} has no {typeof(T).Name}");
            Runtime.Destroy(made);
            return null;
        }
        GOCache[key] = made;
        return show(popup, root);
    }

    private static T show<T>(T popup, Node root) where T : Popup
    {
        if (popup.Node.Parent != root) popup.Node.SetParent(root);
        popup.Node.SetActive(true);
        popup.Open();
        return popup;
    }

    /// <summary>Whether the popup cached under that name exists and is effectively visible (also while closing).</summary>
    public bool isAlreadyShown<T>(string? customId = null) where T : Popup =>
        GOCache.TryGetValue(customId ?? typeof(T).Name, out var node) && !node.IsDestroyed && node.ActiveInHierarchy;

    /// <summary>Forgets the cache entry; the object itself is left alone.</summary>
    public void clearPopupCache(string? id)
    {
        if (!string.IsNullOrEmpty(id)) GOCache.Remove(id);
    }

    // --- show operations -------------------------------------------------------------------------------

    public void showToast(string message, float lifeTime) => toast!.show(message, lifeTime);

    public DialogListener showDialogOneButton(string? title, string content, string button)
    {
        var listener = new DialogListener();
        openPopupInternal<Dialog>("DialogOneButton")?.setText(title, content, button, listener);
        return listener;
    }

    public DialogListener showDialogTwoButton(string? title, string content, string buttonLeft, string buttonRight)
    {
        var listener = new DialogListener();
        openPopupInternal<Dialog>("DialogTwoButton")?.setText(title, content, buttonLeft, buttonRight, listener);
        return listener;
    }

    public void showPopupDiamondStore() => openPopupInternal<PopupDiamondStore>();

    public void showPopupBuyBooster(BoosterType boosterType) =>
        openPopupInternal<PopupBuyBooster>(PopupBuyBooster.templateName(boosterType));

    // The screens below are built by their own features; until their templates are registered these log and open nothing.

    public void showPopupGameOver() => openPopupInternal<PopupGameOver>();

    public void showPopupMenu() => openPopupInternal<PopupMenu>();

    public PopupRating? showPopupRating() => openPopupInternal<PopupRating>();

    public PopupCardReward? showPopupCardReward() => openPopupInternal<PopupCardReward>();

    public void showPopupDailyReward() => openPopupInternal<PopupDailyReward>();

    public PopupCashOut? showPopupCashOutPP() => showPopupCashOut(Currency.PayPal);

    public PopupCashOut? showPopupCashOutAM() => showPopupCashOut(Currency.Amazon);

    private PopupCashOut? showPopupCashOut(Currency currency)
    {
        var popup = openPopupInternal<PopupCashOut>(PopupCashOut.TEMPLATE_NAME);
        popup?.setData(currency);
        return popup;
    }

    public PopupInputEmail? showPopupInputEmail() => openPopupInternal<PopupInputEmail>(PopupInputEmail.TEMPLATE_NAME);

    public TutorialFreePP? showTutorialFreePP() => openPopupInternal<TutorialFreePP>();

    public void showTutorial24hMenu() => openPopupInternal<Popup>("Tutorial24hMenu");

    public PopupOrderRequest? showPopupOrderRequest() => openPopupInternal<PopupOrderRequest>(PopupOrderRequest.TEMPLATE_NAME);

    public void showPopupRedeem24h() => openPopupInternal<Popup>("PopupRedeem24h");

    public void showPopupCashOut24h() => openPopupInternal<Popup>("Popup24hCashOut");

    public Popup? showPopupInputEmail24h() => openPopupInternal<Popup>("PopupInputEmail24h");
}
