/*
 * Turns calls about score, multiplier, merges and boosters into HUD changes. Score and dim calls
 * kill the tween running on their widget before starting another, so the latest call wins. Praise
 * comments go through one queue as pooled actions. The values kept from the last call, lastScore
 * and lastMultiple, decide where the next count starts and whether the badge fades. Click handlers
 * only pass on to CanvasGlobal and do nothing while it has no instance.
 */
using Numbloom.Engine;
using Numbloom.Engine.Tweening;
using Numbloom.Engine.UI;
using Nexal;

/// <summary>
/// The HUD around the board: animated score, best score, multiplier badge, life markers, praise comments
/// and the dim behind special blasts. The board controller pushes everything it shows.
/// </summary>
public sealed partial class IngameUI : Component
{
    public static IngameUI? instance { get; private set; }

    /// <summary>
    /// The widgets without a question mark are used with no null check, so they must be assigned
    /// before the methods that touch them run.
    /// </summary>
    public Label textScore;
    public Label textBestScore;
    public ScoreMultiplierUI scoreMultiplierUI;
    public CommentUICounter commentMultiMerge;
    public CommentUICounter commentComboChain;
    public CommentUI commentNumberUp;
    public Image blastDim;
    public ButtonAttentionAnim? buttonDailyRewardAnim;
    public Node? button24hEvent;
    public readonly List<BoosterConfirmUI> listBoosterConfirmUI = new();
    public int lastScore { get; private set; }
    public int lastMultiple { get; private set; } = 1;
    public readonly ActionQueue commentQueue = new(0f);

    /// <summary>Whether the 24-hour event may show its button (the event's own state; true until that part says otherwise).</summary>
    public static Func<bool> is24hEventAvailable = static () => true;

    private static readonly NumberFormat BestScoreFormat = new("Best: ", true);

    private float _shownScore;
    /// <summary>
    /// Starts at a value no normal score has, so the first write reaches the label even when the
    /// score is 0.
    /// </summary>
    private int _writtenScore = int.MinValue;
    private readonly Func<float> _getShownScore;
    private readonly Action<float> _setShownScore;
    private Action? _hideDim;

    /// <summary>
    /// The score tween's two delegates are made once here and reused, so a score change creates no
    /// new ones.
    /// </summary>
    public IngameUI()
    {
        _getShownScore = () => _shownScore;
        _setShownScore = writeShownScore;
    }

    /// <summary>
    /// Read when a tween starts, so a changed multiplier affects later tweens only; without a game
    /// controller durations stay as written.
    /// </summary>
    private static float factor => GameController.instance?.durationMultiply ?? 1f;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this HUD, so an old HUD destroyed after a new
        // one woke leaves the new one registered.
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Counts from the previous target, not from the number on screen: if 100 to 200 is cut short
    /// at 150 by a call with 260, the new count starts at 200. _shownScore must therefore be set
    /// before lastScore is overwritten.
    /// </summary>
    public void setTextScore(int score)
    {
        Tweens.KillTarget(textScore);
        _shownScore = lastScore;
        Tweens.To(_getShownScore, _setShownScore, score, 0.4f * factor).SetEase(Ease.Linear).SetTarget(textScore)
            .SetLink(Node);
        // With nothing to count, the number is written at once; this also covers a first call with
        // 0.
        if (score == lastScore) writeShownScore(score);
        lastScore = score;
    }

    private void writeShownScore(float value)
    {
        _shownScore = value;
        // The fraction is dropped and the label is touched only when the whole number changes, so
        // 12.3 followed by 12.9 writes 12 once.
        int whole = (int)value;
        if (whole == _writtenScore) return;
        _writtenScore = whole;
        textScore.SetNumber(whole, NumberFormat.Thousands);
    }

    public void setTextBestScore(int bestScore) => textBestScore.SetNumber(bestScore, BestScoreFormat);

    /// <summary>
    /// The badge fades in only on leaving 1: 1 to 3 fades in, 3 to 5 changes just the text, 5 to 1
    /// fades out. lastMultiple is updated last because the first test needs the old value.
    /// </summary>
    public void setScoreMultiple(int multiple)
    {
        scoreMultiplierUI.setTextMultiplier(multiple);
        if (lastMultiple == 1 && multiple > 1) scoreMultiplierUI.fadeIn();
        if (multiple == 1) scoreMultiplierUI.fadeOut();
        lastMultiple = multiple;
    }

    public void showMultiMergeComment(int multiMerge) => enqueueComment(commentMultiMerge, multiMerge);

    public void showComboChainComment(int chainMerge) => enqueueComment(commentComboChain, chainMerge);

    public void showMultiMergeAndChainMergeComment(int multiMerge, int comboChain)
    {
        showMultiMergeComment(multiMerge);
        showComboChainComment(comboChain);
    }

    public void showNumberUpComment() => enqueueComment(commentNumberUp, 0);

    public void showNumberAndDifficultyUpComment() => showNumberUpComment();

    private readonly Stack<CommentAction> _freeCommentActions = new();

    /// <summary>
    /// Reuses a started action if one is free. The count matters only to a CommentUICounter; other
    /// comments ignore it, which is why the number-up comment passes 0.
    /// </summary>
    private void enqueueComment(CommentUI comment, int count)
    {
        var action = _freeCommentActions.Count > 0 ? _freeCommentActions.Pop() : new CommentAction(_freeCommentActions);
        action.comment = comment;
        action.count = count;
        commentQueue.enqueue(action);
    }

    /// <summary>
    /// One queued comment. Pooled: it goes back as soon as it has started, since the queue reads nothing of
    /// a running action but its place at the back of the list.
    /// </summary>
    private sealed class CommentAction : GeneralAction
    {
        private readonly Stack<CommentAction> _pool;
        public CommentUI comment;
        public int count;

        public CommentAction(Stack<CommentAction> pool) => _pool = pool;

        public void start(Action onComplete)
        {
            // Both fields are copied before the push, because once pooled this object can be taken
            // and refilled by a comment enqueued while show is still running.
            var shown = comment;
            int shownCount = count;
            comment = null!;
            _pool.Push(this);
            if (shown is CommentUICounter counter) counter.show(shownCount, onComplete);
            else shown.show(onComplete);
            SoundManager.instance?.playCommentAppear();
        }
    }

    public void showBlastDim()
    {
        // Stops a fade-out in progress first, so that its completion callback cannot switch the
        // dim off after it is activated here.
        Tweens.KillTarget(blastDim);
        blastDim.Node.SetActive(true);
        blastDim.DOFade(0.1f, 0.3f * factor).SetLink(Node);
    }

    public void hideBlastDim()
    {
        _hideDim ??= () => blastDim.Node.SetActive(false);
        Tweens.KillTarget(blastDim);
        blastDim.DOFade(0f, 0.3f * factor).SetLink(Node).OnComplete(_hideDim);
    }

    public void showBoosterConfirmUI(BoosterType boosterType)
    {
        for (int i = 0; i < listBoosterConfirmUI.Count; i++)
        {
            // The first entry of this type is used and the search ends; a type not in the list
            // does nothing.
            if (listBoosterConfirmUI[i].boosterType != boosterType) continue;
            listBoosterConfirmUI[i].show();
            return;
        }
    }

    public void hideBoosterConfirmUI(BoosterType boosterType)
    {
        for (int i = 0; i < listBoosterConfirmUI.Count; i++)
        {
            if (listBoosterConfirmUI[i].boosterType != boosterType) continue;
            listBoosterConfirmUI[i].hide();
            return;
        }
    }

    public void onClickButtonMenu() => CanvasGlobal.instance?.showPopupMenu();

    public void onClickIconDiamond() => CanvasGlobal.instance?.showPopupDiamondStore();

    public void onClickButtonCashOutPP() => CanvasGlobal.instance?.showPopupCashOutPP();

    public void onClickButtonCashOutAM() => CanvasGlobal.instance?.showPopupCashOutAM();

    /// <summary>
    /// Availability is asked only at the time of this call, and only if isEnabled is true, so a
    /// later change shows after the next call.
    /// </summary>
    public void setupButton24hEvent(bool isEnabled) => button24hEvent?.SetActive(isEnabled && is24hEventAvailable());
}
