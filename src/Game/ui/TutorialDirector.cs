using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Tweening;
using Numbloom.Engine.UI;

/// <summary>One page of a tutorial; its fade group also decides whether the page catches touches.</summary>
public sealed class TutorialItem : Component
{
    public FadeGroup? canvasGroup;
    public Button? buttonSkip;

    private bool _wired;

    /// <summary>Default wiring: its own fade group and the first button below it.</summary>
    public void wire()
    {
        if (_wired) return;
        _wired = true;
        canvasGroup ??= Node.GetComponent<FadeGroup>() ?? Node.AddComponent<FadeGroup>();
        buttonSkip ??= Node.GetComponentInChildren<Button>(true);
    }
}

/// <summary>
/// Plays a tutorial as soon as its object is made: page 0 fades in, a touch (after the first second and
/// outside page changes) moves to the next page, a skip button ends it, and 0.5 s after the end the
/// director removes itself with its pages.
/// </summary>
public sealed class TutorialDirector : Component
{
    public const float PAGE_FADE_DURATION = 0.3f;
    public const float FIRST_TOUCH_DELAY = 1f;
    public const float END_DELAY = 0.5f;

    /// <summary>Under the page's card: clear of the HUD's counters and balances, which stay in sight.</summary>
    public static readonly Vector2 SKIP_POSITION = new(0f, -380f);

    public TouchDownOneTime? touchReceiver;
    public readonly List<TutorialItem> tutorialItems = new();
    public Action? onTutEndedOrSkipped;
    public Action<int>? onCompleteAStep;
    public int currentIndex;
    public bool isTransitioning;
    public double lifeTime;

    private bool _ending;
    private Action? _pageShown;

    /// <summary>Every tutorial on screen, for tools that follow the run (the reporter).</summary>
    public static readonly List<TutorialDirector> live = new();

    public bool isEnding => _ending;

    protected override void OnDestroy() => live.Remove(this);

    protected override void Awake()
    {
        live.Add(this);
        if (touchReceiver != null) touchReceiver.onTouchDown = nextPage;
        for (int i = 0; i < tutorialItems.Count; i++) tutorialItems[i].wire();
        if (tutorialItems.Count > 0) showPage(0, 0f, null);
        for (int i = 0; i < tutorialItems.Count; i++) tutorialItems[i].buttonSkip?.OnClick.AddListener(skip);
        lifeTime = Time.Time;
    }

    public void nextPage()
    {
        if (Time.Time - lifeTime < FIRST_TOUCH_DELAY || isTransitioning || _ending) return;
        isTransitioning = true;
        hidePage(currentIndex);
        onCompleteAStep?.Invoke(currentIndex);
        if (currentIndex >= tutorialItems.Count - 1)
        {
            end();
            return;
        }
        currentIndex++;
        _pageShown ??= () => isTransitioning = false;
        showPage(currentIndex, PAGE_FADE_DURATION, _pageShown);
    }

    public void skip()
    {
        if (_ending) return;
        hidePage(currentIndex);
        end();
    }

    private void showPage(int index, float delay, Action? onShown)
    {
        var page = tutorialItems[index];
        var group = page.canvasGroup!;
        Tweens.KillTarget(group);
        page.Node.SetActive(true);
        group.BlocksRaycasts = true;
        group.Alpha = 0f;
        var fade = group.DOFade(1f, PAGE_FADE_DURATION).SetDelay(delay).SetLink(page.Node);
        if (onShown != null) fade.OnComplete(onShown);
    }

    private void hidePage(int index)
    {
        if (index < 0 || index >= tutorialItems.Count) return;
        var page = tutorialItems[index];
        var group = page.canvasGroup!;
        Tweens.KillTarget(group);
        group.BlocksRaycasts = false;
        var node = page.Node;
        group.DOFade(0f, PAGE_FADE_DURATION).SetLink(node).OnComplete(() => node.SetActive(false));
    }

    private void end()
    {
        _ending = true;
        Tweens.DelayedCall(END_DELAY, () =>
        {
            Runtime.Destroy(Node);
            onTutEndedOrSkipped?.Invoke();
        }).SetLink(Node);
    }

    /// <summary>
    /// A full-screen tutorial of text pages: a touch receiver behind the pages, each page a card with its
    /// text, a "Tap to continue" hint and a skip button. Pages let touches through to the receiver.
    /// </summary>
    public static TutorialDirector create(Node parent, IReadOnlyList<string> pageTexts, string name = "Tutorial")
    {
        var root = Ui.CreateStretched(parent, name);
        root.SetActive(false);
        // Cards and buttons are laid out for the design width; narrow windows see them scaled down.
        FitLayer.attach(root);
        var director = root.AddComponent<TutorialDirector>();
        var receiver = Ui.CreateStretched(root, "TouchReceiver").AddComponent<Image>();
        receiver.Color = Color.FromRgb(0x0B1B33, 0.72f);
        director.touchReceiver = receiver.Node.AddComponent<TouchDownOneTime>();

        for (int i = 0; i < pageTexts.Count; i++)
        {
            var page = Ui.CreateStretched(root, "Page" + i);
            page.SetActive(false);
            var item = page.AddComponent<TutorialItem>();
            item.canvasGroup = page.AddComponent<FadeGroup>();
            var card = Ui.CreateImage(page, "Card", new Vector2(900f, 520f), Color.White, ShapeKind.RoundedRect, 48f,
                position: new Vector2(0f, 120f));
            card.Gradient = true;
            card.BottomColor = PopupArt.PanelBottom;
            card.RaycastTarget = false;
            var step = Ui.CreateLabel(card.Node, "TextStep", (i + 1) + " / " + pageTexts.Count, 38f, PopupArt.RibbonBottom,
                new Vector2(300f, 60f), anchor: new Vector2(0.5f, 1f), position: new Vector2(0f, -60f));
            step.RaycastTarget = false;
            PopupArt.bodyText(card.Node, pageTexts[i], new Vector2(780f, 300f), new Vector2(0f, -10f), 50f);
            Ui.CreateLabel(page, "TextTapHint", "Tap to continue", 42f, Color.White.WithAlpha(0.85f), new Vector2(700f, 70f),
                position: new Vector2(0f, -250f));
            item.buttonSkip = PopupArt.bigButton(page, "ButtonSkip", "SKIP", new Vector2(240f, 100f), SKIP_POSITION,
                PopupArt.GreyTop, PopupArt.GreyBottom);
            director.tutorialItems.Add(item);
        }
        root.SetActive(true);
        return director;
    }
}
