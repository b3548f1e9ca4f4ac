/*
 * Draws the two sandbox ads: a full-screen ad with a countdown, and a banner strip. Each
 * constructor builds its node tree once and leaves it hidden, so showing an ad only switches nodes
 * on and changes texts. Neither class keeps time. The owner calls Open, then Advance and
 * SetSecondsLeft as time passes, ShowFinished when the countdown ends, and Close. Button presses
 * go straight to the callbacks given to the constructors, and closing, rewards and impressions are
 * decided there.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Tweening;
using Numbloom.Engine.UI;

namespace Numbloom.Sandbox.Ads;

/// <summary>The full-screen ad drawn over everything: a labelled stand-in creative, a countdown, then a close button.</summary>
internal sealed class FullScreenAdView
{
    /// <summary>
    /// Higher than the banner's 31000, so a banner that is still visible stays beneath the
    /// full-screen ad.
    /// </summary>
    public const int SortOrder = 32000;
    public const string NodeName = "SandboxFullScreenAd";
    private const float FadeInSeconds = 0.2f;
    private const int MaxCountdownText = 99;

    private static readonly Color Backdrop = new(0.04f, 0.04f, 0.07f, 0.97f);
    private static readonly Color CreativeTop = Color.FromRgb(0x5B3FD6);
    private static readonly Color CreativeBottom = Color.FromRgb(0x1F8FD8);
    private static readonly Color Muted = new(0.75f, 0.75f, 0.8f);
    private static readonly Color CloseColor = Color.FromRgb(0xF2F2F2);

    private readonly Node _root;
    private readonly FadeGroup _fade;
    private readonly Label _kind;
    private readonly Label _placement;
    private readonly Label _countdown;
    private readonly Label _status;
    private readonly Image _ring;
    private readonly Button _close;
    private readonly Button _skip;
    /// <summary>
    /// Texts "0" to "99" made ahead, so the countdown creates no string while it runs.
    /// </summary>
    private readonly string[] _secondTexts = new string[MaxCountdownText + 1];
    /// <summary>
    /// The second now on the label. -1 lies outside 0 to 99, so the next SetSecondsLeft is sure to
    /// write the text.
    /// </summary>
    private int _shownSecond = -1;

    /// <summary>
    /// Close and Skip both call onClose. The view does not tell the callback which one was pressed,
    /// so the owner must know from its own state whether the ad had finished.
    /// </summary>
    public FullScreenAdView(Node parent, Action onClose)
    {
        for (int i = 0; i <= MaxCountdownText; i++) _secondTexts[i] = i.ToString();

        var canvas = Ui.CreateCanvas(parent, NodeName, SortOrder);
        _root = canvas.Node;
        _fade = _root.AddComponent<FadeGroup>();
        // Laid out for the design width; a narrow window sees it scaled down to fit.
        var content = FitLayer.create(_root, "Content").Node;

        var backdrop = Ui.CreateStretched(content, "Backdrop").AddComponent<Image>();
        backdrop.Color = Backdrop;

        Ui.CreateLabel(content, "Advertisement", "Advertisement", 46f, Muted, new Vector2(900, 80),
            anchor: new Vector2(0.5f, 1f), position: new Vector2(0, -100));

        var creative = Ui.CreateImage(content, "Creative", new Vector2(860, 1040), CreativeTop, ShapeKind.RoundedRect, 48f,
            position: new Vector2(0, 40));
        creative.Gradient = true;
        creative.BottomColor = CreativeBottom;
        var panel = creative.Node;
        Ui.CreateLabel(panel, "Network", "Sandbox Ad Network", 64f, Color.White, new Vector2(800, 100),
            anchor: new Vector2(0.5f, 1f), position: new Vector2(0, -130));
        // Kind, placement, seconds and status start empty because they differ from ad to ad; Open
        // fills them in.
        _kind = Ui.CreateLabel(panel, "Kind", "", 48f, Color.White, new Vector2(800, 80),
            anchor: new Vector2(0.5f, 1f), position: new Vector2(0, -240));
        _placement = Ui.CreateLabel(panel, "Placement", "", 32f, new Color(1, 1, 1, 0.75f), new Vector2(800, 60),
            anchor: new Vector2(0.5f, 1f), position: new Vector2(0, -320));

        _ring = Ui.CreateImage(panel, "Countdown", new Vector2(240, 240), Color.White, ShapeKind.Ring,
            anchor: new Vector2(0.5f, 0f), position: new Vector2(0, 220));
        _ring.Thickness = 18f;
        _ring.FillMethod = FillMethod.Radial;
        _ring.RaycastTarget = false;
        _countdown = Ui.CreateLabel(_ring.Node, "Seconds", "", 96f, Color.White);

        _status = Ui.CreateLabel(content, "Status", "", 40f, Muted, new Vector2(860, 120),
            anchor: new Vector2(0.5f, 0f), position: new Vector2(0, 200));
        _status.WordWrap = true;

        _close = Ui.CreateButton(content, "Close", new Vector2(180, 96), CloseColor, "Close", 40f, Color.Black, onClose,
            anchor: new Vector2(1f, 1f), position: new Vector2(-130, -100));
        _skip = Ui.CreateButton(content, "Skip", new Vector2(180, 80), new Color(1, 1, 1, 0.18f), "Skip", 34f, Muted, onClose,
            anchor: new Vector2(0f, 1f), position: new Vector2(130, -100));

        _root.SetActive(false);
    }

    public bool IsOpen => _root.ActiveSelf;

    /// <summary>
    /// True only between ShowFinished and the next Open. Close hides the root and leaves the
    /// button's own state as it was.
    /// </summary>
    public bool CloseVisible => _close.Node.ActiveSelf;

    /// <summary>
    /// The same nodes serve each ad, so whatever ShowFinished changed has to be put back here: ring
    /// on, close button off, status text replaced.
    /// </summary>
    public void Open(bool rewarded, float seconds, string placement)
    {
        _kind.Text = rewarded ? "Rewarded video" : "Interstitial";
        _placement.Text = "placement: " + placement;
        _status.Text = rewarded ? "Watch to the end to earn the reward. Skipping earns nothing." : "";
        _close.Node.SetActive(false);
        // Only a rewarded video can be skipped. An interstitial shows neither button until its
        // countdown ends.
        _skip.Node.SetActive(rewarded);
        _ring.Node.SetActive(true);
        _shownSecond = -1;
        // Passing the same value twice starts with a full ring: 15 of 15 seconds gives a fill of 1
        // and the text "15".
        SetSecondsLeft(seconds, seconds);
        _root.SetActive(true);
        _root.SetAsLastSibling();
        // Starts fully transparent and depends on Advance to become visible.
        _fade.Alpha = 0f;
    }

    /// <summary>Fades the view in; run by the network, as the game's tweens are held while an ad is in front.</summary>
    public void Advance(float realSeconds)
    {
        // Adds the share of 0.2 seconds that has passed: a 0.05 second frame adds 0.25, so four
        // such frames complete the fade. The cap stops a long frame from going past 1.
        if (_fade.Alpha < 1f) _fade.Alpha = MathF.Min(1f, _fade.Alpha + realSeconds / FadeInSeconds);
    }

    public void SetSecondsLeft(float secondsLeft, float totalSeconds)
    {
        // A total of zero gives an empty ring instead of a division by zero. With 3.75 of 15
        // seconds left the fill is 0.25.
        _ring.FillAmount = totalSeconds > 0f ? Math.Clamp(secondsLeft / totalSeconds, 0f, 1f) : 0f;
        // Rounding up shows "5" for 4.2 seconds left and keeps "0" for when time has really run
        // out. Above 99 the text stays at "99" while the ring still follows the true share.
        int second = Math.Clamp((int)MathF.Ceiling(secondsLeft), 0, MaxCountdownText);
        // The ring moves on each call, but the label is touched only when the whole second
        // changes.
        if (second == _shownSecond) return;
        _shownSecond = second;
        _countdown.Text = _secondTexts[second];
    }

    /// <summary>
    /// Swaps Skip for Close. The flag only picks the status text; the network sends the reward
    /// notice itself.
    /// </summary>
    public void ShowFinished(bool rewarded)
    {
        _ring.Node.SetActive(false);
        _skip.Node.SetActive(false);
        _close.Node.SetActive(true);
        _status.Text = rewarded ? "Reward granted" : "";
    }

    public void Close() => _root.SetActive(false);
}

/// <summary>The banner strip at the bottom of the screen; its creative changes on each refresh.</summary>
internal sealed class BannerAdView
{
    public const int SortOrder = 31000;
    public const float Height = 150f;

    private static readonly string[] Creatives =
    {
        "Sandbox banner: Bloom Cafe, fresh every morning",
        "Sandbox banner: Tidy Trails, a walking app",
        "Sandbox banner: Pixel Garden, grow your own",
    };

    private readonly Node _root;
    private readonly Label _creative;

    public BannerAdView(Node parent, Action onClick)
    {
        var canvas = Ui.CreateCanvas(parent, "SandboxBannerAd", SortOrder);
        _root = canvas.Node;

        var strip = Ui.CreateStretched(_root, "Strip", new Vector2(0, Canvas.DesignHeight - Height));
        // Anchor and pivot share the bottom centre, which keeps the strip on the lower edge of the
        // screen.
        strip.Anchor = new Vector2(0.5f, 0f);
        strip.Pivot = new Vector2(0.5f, 0f);
        var background = strip.AddComponent<Image>();
        background.Color = Color.FromRgb(0xFFF4D6);
        // The button is on the strip itself, so the banner as a whole answers a click.
        strip.AddComponent<Button>().OnClick.AddListener(onClick);

        Ui.CreateLabel(strip, "Advertisement", "Ad", 28f, Color.FromRgb(0x8A6D1F), new Vector2(70, 44),
            anchor: new Vector2(0f, 1f), position: new Vector2(50, -30));
        // Clear of the "Ad" mark, and wrapped on a window too narrow for one line.
        _creative = Ui.CreateLabel(strip, "Creative", Creatives[0], 38f, Color.FromRgb(0x3A2E12));
        _creative.Node.Size = new Vector2(-240f, -36f);
        _creative.WordWrap = true;

        _root.SetActive(false);
    }

    public bool IsVisible => _root.ActiveSelf;

    /// <summary>
    /// Only reveals the strip; ShowImpression has to be called as well to move on to another
    /// creative.
    /// </summary>
    public void Show() => _root.SetActive(true);

    public void Hide() => _root.SetActive(false);

    /// <summary>
    /// The remainder cycles through the texts: impressions 0, 1, 2, 3 pick entries 0, 1, 2, 0. The
    /// number must not be negative, or the index would be out of range.
    /// </summary>
    public void ShowImpression(int impression) => _creative.Text = Creatives[impression % Creatives.Length];
}
