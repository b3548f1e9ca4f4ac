/*
 * Opens a 5 x 5 number board and supplies the cells and floating score labels it uses. Awake
 * publishes the instance and fills both pools; Start depends on that, since it warms the effects
 * and then lays out a new game from pooled cells. The board starts in the Move state and turns
 * Idle one second later. Normal cells given back wait in two parallel lists until Update moves
 * them to the pool on a later frame, while labels rejoin theirs at once. The reward service's
 * status, read during setup, switches the cash UI and gates a repeating flying gift.
 */
using System.Numerics;
using Nexal;
using Numbloom.Engine;
using Numbloom.Engine.Resources;
using Numbloom.Engine.Tweening;

/// <summary>
/// The board controller of the game scene: the 5 x 5 matrix of cells, the pools, the numbers new cells take,
/// the score state, the lives and whether the board accepts a tap. One lives while the game scene is loaded;
/// a new game is a fresh load of the scene, so every field starts from its initial value.
/// </summary>
public sealed partial class GameController : Component
{
    public const int BOARD_SIZE_X = 5;
    public const int BOARD_SIZE_Y = 5;
    public const int INITIAL_CURRENT_REACH = 4;
    public const int CELL_PP_NUMBER = -11;
    /// <summary>A merge of three to five cells of one number needs no explosion built mid-move.</summary>
    private const int EXPLOSIONS_PREWARMED_PER_SUIT = 5;
    public const float DROPDOWN_SPEED = 1800.0f;
    public const float DROP_DURATION = 0.5555556f;
    public const float GAP_MERGE_DURATION = 0.25f;
    public const float CELL_BLINK_DURATION = 0.4f;
    public const float EXPLOSION_TIME_RANGE_PER_STEP = 0.05f;
    public const float CELL_DESTROY_DURATION = 0.16f;
    public const float BLASTING_DURATION = 0.8f;
    public const float BOARD_LOCAL_POSY = 15.0f;
    public const int MAX_SWAPCOUNT_TO_RESET_MULTIPLIER = 2;
    public const int MAX_SWAPCOUNT_TO_DROP_CELL_PP = 2;
    public const int COMBO_STREAK_TO_CHANGE_SPEED = 5;
    public const float DURATION_MULTIPLY_CHANGE_PER_STEP = -0.05f;

    public const string CELL_TEMPLATE = "Board/Cell";
    public const string CELL_PP_TEMPLATE = "Board/CellPP";
    public const string FLOATING_SCORE_TEMPLATE = "Board/FloatingScore";
    public const string RAINBOW_BLAST_TEMPLATE = "Fx/RainbowBlast";
    public const string HAMMER_BLAST_TEMPLATE = "Fx/HammerBlast";

    /// <summary>
    /// A full board takes 25 cells, which leaves 5 spare. This is a starting size and not a limit,
    /// because getCellFromPool makes a new cell once the pool is empty.
    /// </summary>
    private const int CELL_POOL_SIZE = 30;
    private const int FLOATING_SCORE_POOL_SIZE = 10;
    private const int FLYING_GIFT_TIMER_ID = -9843;
    private const float FLYING_GIFT_INTERVAL = 30f;

    public static GameController? instance { get; internal set; }

    public LifeController lifeController;
    public Node cellContainer;
    /// <summary>
    /// Read on each makeCell call, so a change after Awake affects just the cells made from then
    /// on, not those already pooled.
    /// </summary>
    public string cellTemplate = CELL_TEMPLATE;
    public string cellPPTemplate = CELL_PP_TEMPLATE;
    public string rainbowBlastTemplate = RAINBOW_BLAST_TEMPLATE;
    public string hammerBlastTemplate = HAMMER_BLAST_TEMPLATE;
    public Node boardRoot;
    public Node floatingScoreContainer;
    public string floatingScoreTemplate = FLOATING_SCORE_TEMPLATE;
    public List<SuitData> listSuitData = new();
    public Node? groupCurrencyUIDirector;
    public Node? numberRewardUIDirector;
    public Node? buttonDailyReward;

    public CellState cellState { get; internal set; } = CellState.Idle;
    public int score { get; internal set; }
    public bool isRdmEnabled { get; internal set; }
    public float durationMultiply { get; internal set; } = 1f;
    public int currentReached { get; internal set; }
    public int currentSpawnRange { get; internal set; }
    public readonly List<Cell> cellPool = new();
    /// <summary>
    /// Indexed [row, col], so the vertical size comes first. An entry is null until a cell is
    /// placed there.
    /// </summary>
    public readonly Cell?[,] cellMatrix = new Cell?[BOARD_SIZE_Y, BOARD_SIZE_X];
    public readonly List<List<MergingCell>> listMergingCells = new();
    public readonly List<List<Cell>> listTipCells = new();
    public readonly List<Cell> checkedCells = new();
    public readonly List<MergingCell> listAround = new();
    public readonly List<Cell> listTipAround = new();
    public readonly List<MergingCell> checkingQueue = new();
    public int scoreMultiplier { get; internal set; } = 1;
    public int chainMergeCount { get; internal set; }
    public int swapCountToResetMultiplier { get; internal set; }
    public int swapCountToDropCellPP { get; internal set; } = MAX_SWAPCOUNT_TO_DROP_CELL_PP;
    public int bestScore { get; internal set; }
    public BoosterType usingBoosterType { get; internal set; } = BoosterType.None;
    public Action? onMergeUpEnded;
    public readonly List<MagicBlast> listMagicBlast = new();
    public readonly List<RainbowBlast> listRainbowBlast = new();
    public readonly List<FloatingScore> floatingScorePool = new();
    public int swapCount { get; internal set; }
    public bool willShowComboCardReward { get; internal set; }
    public bool willShowMergeCardReward { get; internal set; }
    public int feedbackSoundIndex { get; internal set; }
    public int mergeStreak { get; internal set; }
    public readonly List<Cell> shakingTipCells = new();
    private TweenHandle _pendingHint;
    public int swapCountToCreateRainbowBlast { get; internal set; }
    public int rainbowBlastCount { get; internal set; }

    /// <summary>
    /// Reads as 0, the same as a lost game, when no life controller is attached.
    /// </summary>
    public int life => lifeController?.getLife() ?? 0;

    private readonly Action _setIdleAfterSetup;
    private readonly Action _showFlyingGift;

    public GameController()
    {
        _setIdleAfterSetup = () => cellState = CellState.Idle;
        _showFlyingGift = showFlyingGift;
        initMergeDelegates();
    }

    protected override void Awake()
    {
        instance = this;
        initCellPool();
        initFloatingScorePool();
    }

    protected override void Start()
    {
        prewarmEffects();
        setupNewGame();
        AdManager.loadAndShowBannerAd(null);
    }

    /// <summary>
    /// Builds the explosions and blasts of every suit while the scene opens, so that the first merge of a
    /// new number builds nothing in the middle of play.
    /// </summary>
    private void prewarmEffects()
    {
        var parent = effectParent;
        // Without a parent to hold them no effects are built ahead, and the game still starts.
        if (parent == null) return;
        for (int i = 0; i < listSuitData.Count; i++)
        {
            CellExplosionFx.prewarm(listSuitData[i].explosionTemplate, parent, EXPLOSIONS_PREWARMED_PER_SUIT);
            blastPoolOf(listSuitData[i].magicBlastTemplate).prewarm<MagicBlast>(parent);
        }
        blastPoolOf(rainbowBlastTemplate).prewarm<RainbowBlast>(parent);
    }

    protected override void OnDestroy()
    {
        // Clears the reference only while it still points here, so destroying an old controller
        // after a new one has woken leaves the new one in place.
        if (instance == this) instance = null;
    }

    // --- pools -----------------------------------------------------------------------------------------

    private void initCellPool()
    {
        // Empties the container of whatever it already holds. Going from the last child down keeps
        // the remaining indices valid even if a removal shifts the children.
        for (int i = cellContainer.ChildCount - 1; i >= 0; i--) Runtime.Destroy(cellContainer.GetChild(i));
        for (int i = 0; i < CELL_POOL_SIZE; i++)
        {
            var cell = makeCell(cellTemplate);
            cell.Node.SetActive(false);
            cellPool.Add(cell);
        }
    }

    private void initFloatingScorePool()
    {
        for (int i = 0; i < FLOATING_SCORE_POOL_SIZE; i++)
        {
            var label = makeFloatingScore();
            label.Node.SetActive(false);
            label.textScore.Alpha = 0f;
            floatingScorePool.Add(label);
        }
    }

    private Cell makeCell(string template)
    {
        // Stops with the template's name here, where the cause is plain, instead of failing on a
        // null node further on.
        var node = Templates.Instantiate(template, cellContainer)
                   ?? throw new InvalidOperationException("cell template missing: " + template);
        var cell = node.GetComponent<Cell>()!;
        cell.controller = this;
        return cell;
    }

    private FloatingScore makeFloatingScore()
    {
        var node = Templates.Instantiate(floatingScoreTemplate, floatingScoreContainer)
                   ?? throw new InvalidOperationException("floating label template missing");
        var label = node.GetComponent<FloatingScore>()!;
        label.controller = this;
        return label;
    }

    private Cell getCellFromPool()
    {
        Cell cell;
        // An empty pool is no error: the extra cell joins the pool when it is returned, so the
        // pool can end up larger than it began.
        if (cellPool.Count == 0) cell = makeCell(cellTemplate);
        else
        {
            cell = cellPool[^1];
            cellPool.RemoveAt(cellPool.Count - 1);
        }
        cell.Node.SetActive(true);
        return cell;
    }

    // Normal cells rejoin the pool on the frame after the one in which they hid themselves.
    private readonly List<Cell> _cellsReturning = new();
    /// <summary>
    /// Entry i is the frame in which cell i of _cellsReturning was handed back, so the two lists
    /// must be added to and trimmed together.
    /// </summary>
    private readonly List<long> _cellsReturningFrame = new();

    public void returnCellToPool(Cell cell)
    {
        // A CellPP is routed away from cellPool, because getCellFromPool hands out whatever lies
        // there as a normal cell.
        if (cell is CellPP cellPP)
        {
            returnCellPPToPool(cellPP);
            return;
        }
        // A second return of the same cell is ignored. Listed twice, one cell would later be
        // handed out for two places on the board.
        if (_cellsReturning.Contains(cell) || cellPool.Contains(cell)) return;
        _cellsReturning.Add(cell);
        _cellsReturningFrame.Add(Time.FrameCount);
    }

    protected override void Update()
    {
        long frame = Time.FrameCount;
        int kept = 0;
        for (int i = 0; i < _cellsReturning.Count; i++)
        {
            // The comparison is strict: a cell returned in frame 100 stays waiting through frame
            // 100 and is pooled by the Update of frame 101, so it can't be reused within the frame
            // that released it.
            if (_cellsReturningFrame[i] < frame)
            {
                cellPool.Add(_cellsReturning[i]);
                continue;
            }
            // Moves a cell that must still wait down to the next free slot, keeping the order.
            // With frames 99, 100, 99 at frame 100, the first and third cells are pooled, the
            // second moves to index 0, kept ends at 1 and the two leftover entries are cut off
            // below.
            _cellsReturning[kept] = _cellsReturning[i];
            _cellsReturningFrame[kept] = _cellsReturningFrame[i];
            kept++;
        }
        if (kept == _cellsReturning.Count) return;
        _cellsReturning.RemoveRange(kept, _cellsReturning.Count - kept);
        _cellsReturningFrame.RemoveRange(kept, _cellsReturningFrame.Count - kept);
    }

    /// <summary>
    /// Takes the label as it is, without a duplicate check, so a caller must return it once per
    /// showing. The label should already be hidden, as showFloatingScore is what activates it
    /// again.
    /// </summary>
    public void returnFloatingScoreToPool(FloatingScore floatingScore) => floatingScorePool.Add(floatingScore);

    private void showFloatingScore(Vector2 worldPosition)
    {
        FloatingScore label;
        if (floatingScorePool.Count == 0) label = makeFloatingScore();
        else
        {
            label = floatingScorePool[^1];
            floatingScorePool.RemoveAt(floatingScorePool.Count - 1);
        }
        label.Node.SetActive(true);
        label.show(worldPosition);
    }

    // --- new game --------------------------------------------------------------------------------------

    private void setupNewGame()
    {
        setupForRdm();
        swapCount = 0;
        durationMultiply = 1f;
        currentReached = INITIAL_CURRENT_REACH;
        currentSpawnRange = Difficulty.getSpawnRange(INITIAL_CURRENT_REACH);
        cellState = CellState.Move;
        lifeController?.setLife(LifeController.FULL_LIFE);
        bestScore = GameProgress.getBestScore();
        var hud = IngameUI.instance;
        if (hud != null)
        {
            hud.setTextScore(0);
            hud.setTextBestScore(bestScore);
            // The multiplier is shown as it stands and isn't reset here; it is 1 on a freshly
            // loaded scene.
            hud.setScoreMultiple(scoreMultiplier);
        }

        for (int row = 0; row < BOARD_SIZE_Y; row++)
        {
            for (int col = 0; col < BOARD_SIZE_X; col++)
            {
                int number;
                // Draws again until the number differs from its left and upper neighbours, so no
                // two touching cells start equal. Filling row by row means both neighbours are
                // already set when read. At most two values are barred, so the draw needs a range
                // of at least three numbers to be sure of ending; with reach 4 and range 2 it
                // picks from 2, 3 and 4.
                do number = getRandomCellNumber();
                while ((col > 0 && number == cellMatrix[row, col - 1]!.number) ||
                       (row > 0 && number == cellMatrix[row - 1, col]!.number));
                var cell = getCellFromPool();
                cell.setData(number, getRandomSuit(number), row, col);
                cell.moveInScaleUpSequentially();
                cellMatrix[row, col] = cell;
            }
        }
        Log.Message("spawnRange = " + currentSpawnRange);

        // Releases the board from the Move state set above. The wait is a fixed second and doesn't
        // depend on when the cells' opening animations finish.
        Tweens.DelayedCall(1f, _setIdleAfterSetup).SetLink(Node);
        startHintTimer();
        // Removes any earlier gift timer by its id, so running the setup again doesn't leave two
        // timers launching gifts.
        Tweens.Kill(FLYING_GIFT_TIMER_ID);
        Tweens.DelayedCall(FLYING_GIFT_INTERVAL, _showFlyingGift, ignoreTimeScale: true)
            .SetLoops(-1).SetId(FLYING_GIFT_TIMER_ID).SetLink(Node);
    }

    /// <summary>A number for a new board: max(reached − range, 1) to reached, both included.</summary>
    internal int getRandomCellNumber() =>
        GameRandom.Range(Math.Max(currentReached - currentSpawnRange, 1), currentReached + 1);

    /// <summary>A number for a refill: as for a new board, but never the highest number reached.</summary>
    internal int getRandomDropNumber() =>
        GameRandom.Range(Math.Max(currentReached - currentSpawnRange, 1), currentReached);

    /// <summary>
    /// No random draw takes place: the suit follows from the number alone, so equal numbers share a
    /// suit as long as listSuitData stays the same.
    /// </summary>
    internal SuitData? getRandomSuit(int number) => suitOf(number);

    internal SuitData? getNewSuitBaseOnOldSuit(int number) => suitOf(number);

    private SuitData? suitOf(int number)
    {
        int k = listSuitData.Count;
        if (k == 0) return null;
        // Numbers start at 1 and wrap round the suits. With 5 suits, 1 gives index 0, 5 gives 4
        // and 6 gives 0 again. Adding k before the second remainder keeps the index in range for
        // numbers below 1: 0 gives -1, then 4.
        int index = ((number - 1) % k + k) % k;
        return listSuitData[index];
    }

    // --- cash features ---------------------------------------------------------------------------------

    public void setupForRdm()
    {
        // A missing service counts as NotStarted, which leaves the cash features off.
        var status = GameServices.rewardService?.status ?? RewardServiceStatus.NotStarted;
        Log.Message("rdm status = " + status);
        // This is a snapshot: a later change of status has no effect on the flag or the buttons
        // until this method runs again.
        isRdmEnabled = status == RewardServiceStatus.Open;
        groupCurrencyUIDirector?.SetActive(isRdmEnabled);
        numberRewardUIDirector?.SetActive(isRdmEnabled);
        buttonDailyReward?.SetActive(isRdmEnabled);
        IngameUI.instance?.setupButton24hEvent(isRdmEnabled);
    }

    private void showFlyingGift()
    {
        // A tick that finds the feature off, no rewarded ad ready or no canvas is skipped, not
        // postponed; the next chance comes 30 seconds later.
        if (!isRdmEnabled) return;
        if (!AdManager.isRewardedAdReady()) return;
        if (CanvasGlobal.instanceTransform is { } canvas) FlyingGift.launch(canvas);
    }
}
