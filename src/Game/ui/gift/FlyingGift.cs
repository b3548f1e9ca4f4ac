using System.Numerics;
using Nexal;
using Numbloom.Engine;
using Numbloom.Engine.Tweening;
using Numbloom.Engine.UI;

/// <summary>
/// A gift that flies across the game screen for 20 s. A tap hides it and offers a rewarded video; a video
/// watched to the end pays an Amazon reward for "FlyAM".
/// </summary>
public sealed class FlyingGift : Component
{
    public const string TEMPLATE = "Fx/FlyingGift";
    public const float START_POS_X = 1000f;
    public const float LIFE_TIME = 20f;

    public readonly List<FlightAnim> listTweenAnim = new();
    private Action? _onAdWatched;

    protected override void Awake() => _onAdWatched = onAdWatched;

    protected override void Start()
    {
        // Behind every popup of the global canvas.
        Node.SetAsFirstSibling();
        Node.LocalPosition = new Vector2(START_POS_X, Node.LocalPosition.Y);
        for (int i = 0; i < listTweenAnim.Count; i++) listTweenAnim[i].restart();
        Node.SetActive(true);
        Runtime.Destroy(Node, LIFE_TIME);
    }

    public void onClick()
    {
        // Gone at once so it cannot be tapped twice; it is still destroyed at the end of its life.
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

    public void restart()
    {
        Tweens.KillTarget(this);
        var tween = kind switch
        {
            Kind.MoveX => Node.DOLocalMoveX(to, duration),
            Kind.MoveY => Node.DOLocalMoveY(to, duration),
            _ => Node.DORotate(to, duration),
        };
        tween.SetEase(ease).SetLoops(loops, LoopType.Yoyo).SetTarget(this).SetLink(Node);
    }
}
