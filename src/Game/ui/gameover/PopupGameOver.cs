using Nexal;
using Numbloom.Engine;
using Numbloom.Engine.Tweening;
using Numbloom.Engine.UI;

/// <summary>
/// The end of a game: counts up the final score, pays a diamond reward of one thirtieth of it (at most
/// 1500), offers to double the reward for a rewarded video, records the high score and starts a new game.
/// Reused from the popup cache, so everything it shows is set again each time it is enabled.
/// </summary>
public sealed class PopupGameOver : Popup
{
    public const int SCORE_PER_DIAMOND = 30;
    public const int MAX_DIAMOND_REWARD = 1500;
    public const float SCORE_COUNT_DELAY = 0.5f;
    public const float SCORE_COUNT_DURATION = 0.8f;
    public const float REWARD_DELAY_REAL_SECONDS = 1.5f;
    public const float REWARD_COUNT_DURATION = 0.8f;
    public const float DOUBLE_REWARD_COUNT_DURATION = 0.5f;

    public const float NEW_GAME_FADE_IN = 0.5f;
    public const float NEW_GAME_STAY = 0.5f;
    public const float NEW_GAME_FADE_OUT = 0.3f;

    public Label? textScoreValue;
    public Node? bannerNewBest;
    public Label? textDiamondReward;
    public Node? iconDiamondReward;
    public int diamondReward;
    public bool touchLocked;

    /// <summary>The final score of the game this popup shows.</summary>
    public int finalScore { get; private set; }

    private CountUpText? _scoreCount;
    private CountUpText? _rewardCount;
    private Action? _payReward;
    private Action? _onDoubleRewardWatched;
    private Action? _closeAndStartNewGame;

    /// <summary>A new game is always a fresh load of the game scene behind the covered transition.</summary>
    public static void startNewGame() =>
        SceneHelper.performSceneTransition(SceneHelper.SN_GAME, NEW_GAME_FADE_IN, NEW_GAME_STAY, NEW_GAME_FADE_OUT, null);

    /// <summary>One diamond per 30 points, whole-number division, between 0 and 1500.</summary>
    public static int rewardForScore(int score) => Math.Clamp(score / SCORE_PER_DIAMOND, 0, MAX_DIAMOND_REWARD);

    protected override void Awake()
    {
        if (textScoreValue != null) _scoreCount = new CountUpText(textScoreValue);
        if (textDiamondReward != null) _rewardCount = new CountUpText(textDiamondReward);
        _payReward = showRewardCollect;
        _onDoubleRewardWatched = onDoubleRewardWatched;
        _closeAndStartNewGame = closeAndStartNewGame;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // A reopened popup drops whatever its last showing still had running.
        Tweens.KillTarget(this);
        touchLocked = false;
        _scoreCount?.set(0);
        _rewardCount?.set(0);

        finalScore = GameController.instance?.score ?? 0;
        _scoreCount?.countTo(0, finalScore, SCORE_COUNT_DURATION, Node).SetDelay(SCORE_COUNT_DELAY);

        diamondReward = rewardForScore(finalScore);
        DiamondHelper.update(diamondReward);
        Tweens.DelayedCall(REWARD_DELAY_REAL_SECONDS, _payReward!, ignoreTimeScale: true).SetTarget(this).SetLink(Node);

        bannerNewBest?.SetActive(GameProgress.getBestScore() < finalScore);
        GameProgress.updateToHighscore(finalScore);
    }

    public override bool onBackPress() => BackPressHandler.BACK_PRESS_DISABLED;

    public void onClickButtonX2Reward()
    {
        if (touchLocked || diamondReward == 0) return;
        AdManager.showRewardedVideoValidated(_onDoubleRewardWatched, null);
        AnalyticHelper.logEventRequestWatchRewardedAd(AnalyticHelper.ITEM_X2_REWARD);
    }

    public void onClickButtonNoThank()
    {
        if (touchLocked) return;
        closeAndStartNewGame();
    }

    private void showRewardCollect()
    {
        if (diamondReward <= 0) return;
        playCollectFx(null);
        // After a double reward the label already counts to the doubled amount.
        if (!touchLocked) _rewardCount?.countTo(0, diamondReward, REWARD_COUNT_DURATION, Node);
    }

    private void onDoubleRewardWatched()
    {
        touchLocked = true;
        DiamondHelper.update(diamondReward);
        _rewardCount?.countTo(diamondReward, diamondReward * 2, DOUBLE_REWARD_COUNT_DURATION, Node);
        playCollectFx(_closeAndStartNewGame);
        AnalyticHelper.logEventWatchRewardedAdSuccess(AnalyticHelper.ITEM_X2_REWARD);
    }

    private void playCollectFx(Action? onComplete)
    {
        var counter = UIDiamondDirector.instance;
        if (counter == null || iconDiamondReward == null)
        {
            // Nothing on screen to fly to: the reward is paid already, so only the follow-up remains.
            onComplete?.Invoke();
            return;
        }
        counter.showCollectingFx(iconDiamondReward.WorldPosition, diamondReward, onComplete);
    }

    private void closeAndStartNewGame()
    {
        Close();
        startNewGame();
    }
}
