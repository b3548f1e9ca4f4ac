using System.Numerics;
using Nexal;
using Numbloom.Engine;
using Numbloom.Engine.Resources;
using Numbloom.Engine.Tweening;
using Numbloom.Engine.UI;

/// <summary>
/// A gift that flies across the game screen for 20 s. A tap hides it and offers a rewarded video; a video
/// watched to the end pays an Amazon reward for "FlyAM".
/// </summary>
public sealed class FlyingGift : Component
{
    public const string TEMPLATE = "Fx/FlyingGift";
    public const string NODE_NAME = "FlyingGift";
    public const float START_POS_X = 1000f;
    public const float LIFE_TIME = 20f;

    public readonly List<FlightAnim> listTweenAnim = new();
    private Action? _onAdWatched;
    private Action? _land;

    protected override void Awake() => _onAdWatched = onAdWatched;

    /// <summary>
    /// Sends the gift across <paramref name="canvas"/>. The gift of an earlier flight waits hidden on the canvas
    /// and flies again: building it anew every 30 s would make garbage in the middle of play.
    /// </summary>
    public static void launch(Node canvas)
    {
        var node = canvas.FindChild(NODE_NAME) is { IsDestroyed: false } kept ? kept : Templates.Instantiate(TEMPLATE, canvas);
        node?.GetComponent<FlyingGift>()?.fly();
    }

    private void fly()
    {
        // Behind every popup of the global canvas.
        Node.SetAsFirstSibling();
        Node.LocalPosition = new Vector2(START_POS_X, Node.LocalPosition.Y);
        Node.SetActive(true);
        for (int i = 0; i < listTweenAnim.Count; i++) listTweenAnim[i].restart();
        Tweens.KillTarget(this);
        _land ??= land;
        Tweens.DelayedCall(LIFE_TIME, _land).SetTarget(this).SetLink(Node);
    }

    /// <summary>The end of the gift's life: hidden and still until the next flight.</summary>
    private void land()
    {
        Node.SetActive(false);
        for (int i = 0; i < listTweenAnim.Count; i++) listTweenAnim[i].stop();
    }

    public void onClick()
    {
        // Gone at once so it cannot be tapped twice; its life still ends on time.
        Node.SetActive(false);
        AdManager.showRewardedVideoValidated(_onAdWatched, null);
        AnalyticHelper.logEventRequestWatchRewardedAd(AnalyticHelper.ITEM_FLYING_GIFT);
    }

    private static void onAdWatched()
    {
        if (GameController.instance?.isRdmEnabled == true) GameServices.rewardService?.incrementWatchedAdCount();
        CurrencyHelper.showCollectWithEvent(Currency.Amazon, "FlyAM", null);
        AnalyticHelper.logEventWatchRewardedAdSuccess(AnalyticHelper.ITEM_FLYING_GIFT);
    }
}

/// <summary>One looping part of the gift's flight (its path across, its bob, its sway), started over on demand.</summary>
public sealed class FlightAnim : Component
{
    public enum Kind { MoveX, MoveY, Rotate }

    public Kind kind;
    public float to;
    public float duration;
    public int loops = -1;
    public Ease ease = Ease.InOutSine;

    private bool _placed;
    private Vector2 _startPosition;
    private float _startRotation;

    public void stop() => Tweens.KillTarget(this);

    /// <summary>Starts the part from where its first flight began, however far an earlier flight took it.</summary>
    public void restart()
    {
        stop();
        if (!_placed)
        {
            _placed = true;
            _startPosition = Node.LocalPosition;
            _startRotation = Node.LocalRotation;
        }
        Node.LocalPosition = _startPosition;
        Node.LocalRotation = _startRotation;
        var tween = kind switch
        {
            Kind.MoveX => Node.DOLocalMoveX(to, duration),
            Kind.MoveY => Node.DOLocalMoveY(to, duration),
            _ => Node.DORotate(to, duration),
        };
        tween.SetEase(ease).SetLoops(loops, LoopType.Yoyo).SetTarget(this).SetLink(Node);
    }
}
