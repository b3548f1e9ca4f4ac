using System.Collections;
using Numbloom.Engine;
using Numbloom.Engine.Tweening;
using Numbloom.Engine.UI;

/// <summary>What a popup's listener hears: just before it opens, when a close starts, and when it has closed.</summary>
public enum PopupAction
{
    None = 0,
    PreOpen = 1,
    PreClose = 2,
    Closed = 3,
}

/// <summary>
/// The base of every modal window. <see cref="Open"/> and <see cref="Close()"/> run fixed sequences:
/// the listener hears PreOpen one frame after opening (so a caller can set it right after the show call),
/// PreClose at once when a close starts, and Closed when the close wait ends, after which the popup is
/// hidden for reuse (or destroyed, by subclasses that override <see cref="disablePopup"/>).
/// </summary>
public class Popup : Component, BackPressListener
{
    public const string DIM_BACKGROUND_NAME = "PopupBackground";
    public const float DIM_FADE_IN_DURATION = 0.4f;
    public const float DIM_FADE_OUT_DURATION = 0.2f;
    public const float ANIMATED_CLOSE_DURATION = 0.5f;

    /// <summary>11, 40, 79 and 230 out of 255: a deep blue veil.</summary>
    public static readonly Color DEFAULT_BACKGROUND_COLOR = new(0.043137256f, 0.15686275f, 0.30980393f, 0.9019608f);

    public Color backgroundColor = DEFAULT_BACKGROUND_COLOR;
    public bool hasPrivateBackground;
    public bool hideOnTouchOut;
    public Image? dimBackground;
    public Action<PopupAction>? popupListener;
    public Action? onClosedCallback;

    private Action? _closeAction;

    /// <summary>Starts the open sequence; only <see cref="CanvasGlobal.openPopupInternal{T}"/> calls it.</summary>
    public virtual void Open()
    {
        if (!hasPrivateBackground && dimBackground == null) addDimBackground();
        Node.SetAsLastSibling();
        StartRoutine(preOpenRoutine());
        var animator = Node.GetComponent<PopupAnimator>();
        if (animator != null) animator.play(PopupAnimator.STATE_OPEN);
        else animateOpenScripting();
    }

    public void Close()
    {
        var animator = Node.GetComponent<PopupAnimator>();
        if (animator != null)
        {
            animator.play(PopupAnimator.STATE_CLOSE);
            if (dimBackground != null && !hasPrivateBackground)
                dimBackground.DOFade(0f, DIM_FADE_OUT_DURATION).SetLink(dimBackground.Node);
            startCloseRoutine(ANIMATED_CLOSE_DURATION);
        }
        else animateCloseScripting();
    }

    /// <summary>Closes and then calls <paramref name="onClosed"/>, replacing any close callback set before.</summary>
    public void Close(Action onClosed)
    {
        onClosedCallback = onClosed;
        Close();
    }

    public void SetPopupListener(Action<PopupAction> listener) => popupListener = listener;

    public virtual bool onBackPress()
    {
        Close();
        return BackPressHandler.BACK_PRESS_ENABLED;
    }

    protected virtual void animateOpenScripting() { }

    protected virtual void animateCloseScripting() => startCloseRoutine(0f);

    /// <summary>Hides the popup; it stays cached for the next show.</summary>
    protected virtual void disablePopup() => Node.SetActive(false);

    protected virtual void onPopupAction(PopupAction action) { }

    protected override void OnEnable() => BackPressHandler.addListener(this);

    protected override void OnDisable() => BackPressHandler.removeListener(this);

    /// <summary>The close routine: PreClose now, then after <paramref name="duration"/> game seconds the rest.</summary>
    protected Routine startCloseRoutine(float duration) => StartRoutine(closeRoutine(duration));

    private IEnumerator preOpenRoutine()
    {
        yield return null;
        popupListener?.Invoke(PopupAction.PreOpen);
        onPopupAction(PopupAction.PreOpen);
    }

    private IEnumerator closeRoutine(float duration)
    {
        popupListener?.Invoke(PopupAction.PreClose);
        onPopupAction(PopupAction.PreClose);
        yield return Wait.ForSeconds(duration);
        if (dimBackground != null)
        {
            Runtime.Destroy(dimBackground.Node);
            dimBackground = null;
        }
        if (popupListener != null)
        {
            popupListener(PopupAction.Closed);
            popupListener = null;
        }
        if (onClosedCallback != null)
        {
            onClosedCallback();
            onClosedCallback = null;
        }
        onPopupAction(PopupAction.Closed);
        disablePopup();
    }

    private void addDimBackground()
    {
        // A fitted layer covers its canvas exactly, so the dim goes there, just behind the popup.
        var canvasNode = Node.Parent?.GetComponent<FitLayer>() != null ? Node.Parent
            : Node.Parent?.GetComponentInParent<Canvas>()?.Node ?? Node.Parent;
        if (canvasNode == null) return;
        var node = Ui.CreateStretched(canvasNode, DIM_BACKGROUND_NAME);
        node.LocalScale = System.Numerics.Vector2.One;
        var image = node.AddComponent<Image>();
        image.Color = backgroundColor.WithAlpha(0f);
        image.DOFade(backgroundColor.A, DIM_FADE_IN_DURATION).SetLink(node);
        if (hideOnTouchOut)
        {
            _closeAction ??= Close;
            node.AddComponent<TouchDownOneTime>().onTouchDown = _closeAction;
        }
        dimBackground = image;
    }
}

/// <summary>
/// The popup's animation controller: its "Open" state scales and fades the popup in, its "Close" state
/// fades it out, well inside the half second the close routine waits.
/// </summary>
public sealed class PopupAnimator : Component
{
    public const string STATE_OPEN = "Open";
    public const string STATE_CLOSE = "Close";
    public const float OPEN_DURATION = 0.35f;
    public const float CLOSE_DURATION = 0.25f;
    public const float OPEN_START_SCALE = 0.8f;
    public const float CLOSE_END_SCALE = 0.9f;

    public FadeGroup? fadeGroup;

    /// <summary>The last state played.</summary>
    public string? currentState { get; private set; }

    protected override void Awake() => fadeGroup ??= Node.GetComponent<FadeGroup>() ?? Node.AddComponent<FadeGroup>();

    public void play(string state)
    {
        var group = fadeGroup!;
        Tweens.KillTarget(Node);
        Tweens.KillTarget(group);
        currentState = state;
        if (state == STATE_OPEN)
        {
            group.Alpha = 0f;
            Node.LocalScale = new System.Numerics.Vector2(OPEN_START_SCALE);
            group.DOFade(1f, OPEN_DURATION * 0.6f).SetLink(Node);
            Node.DOScale(1f, OPEN_DURATION).SetEase(Ease.OutBack).SetLink(Node);
        }
        else if (state == STATE_CLOSE)
        {
            group.DOFade(0f, CLOSE_DURATION).SetLink(Node);
            Node.DOScale(CLOSE_END_SCALE, CLOSE_DURATION).SetEase(Ease.InQuad).SetLink(Node);
        }
    }
}
