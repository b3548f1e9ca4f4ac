/*
 * Draws and animates one tile and passes its presses to the controller. Awake builds the visuals,
 * setData fills in the number, picture and slot, and the controller then calls the appear, move,
 * hint or leave methods. A normal exit chains blink, explosion, fade and returnToPool, while the
 * board-clearing fall goes from rainbowDropTo through onRainbowDropEnded to the same returnToPool.
 * The cell keeps its own row and col but does not write the controller's cellMatrix, so the caller
 * must keep the two in step.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Tweening;
using Numbloom.Engine.UI;

/// <summary>
/// One numbered tile. It reports presses to the board controller that made it and runs the animations the
/// controller asks for; it decides nothing about the game. Durations marked "× factor" are multiplied by
/// <see cref="GameController.durationMultiply"/>, read when the animation starts.
/// </summary>
public class Cell : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public const float CELL_SIZE = 195.0f;

    /// <summary>Board units of one "world unit" of the board-clearing fall.</summary>
    public const float WORLD_UNIT = 180f;

    private const float PRESS_SCALE_DURATION = 0.4f;
    private const float RELEASE_SCALE_DURATION = 0.2f;

    /// <summary>
    /// Numbers 0 to 1023 come from the table; any other number is turned into text on each call.
    /// </summary>
    private const int MAX_CACHED_NUMBER_TEXT = 1024;
    // Made up front, so a number reached for the first time in a game makes no string mid-move.
    private static readonly string[] NumberTexts = makeNumberTexts();

    private static string[] makeNumberTexts()
    {
        var texts = new string[MAX_CACHED_NUMBER_TEXT];
        for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }

    public Node child1;
    public Label textNumber;
    public FadeGroup imgIcon;
    public Node? fxTip;
    protected FadeGroup fadeGroup;
    internal TileView? view;
    /// <summary>The board controller that made the cell; it takes the cell's presses and the cell back when it leaves.</summary>
    internal GameController? controller;

    public int number { get; internal set; }
    public int row { get; internal set; }
    public int col { get; internal set; }
    public SuitData? suitData { get; internal set; }
    public int shakingTweenId = -9933;

    /// <summary>
    /// Bound once per cell so that the animations can reuse them. _spawnExplosion is bound to a
    /// virtual method, so in a CellPP it runs the override.
    /// </summary>
    private readonly Action _blinkIcon;
    private readonly Action _spawnExplosion;
    private readonly Action _fadeOut;
    private readonly Action _returnToPool;
    private readonly Action _shakeAgain;
    private readonly Action _rainbowDropEnded;

    public Cell()
    {
        _blinkIcon = blinkIcon;
        _spawnExplosion = spawnExplosionFxThenFadeOut;
        _fadeOut = fadeOut;
        _returnToPool = returnToPool;
        _shakeAgain = () => shakeOnTip(true);
        _rainbowDropEnded = onRainbowDropEnded;
    }

    protected float factor => controller?.durationMultiply ?? 1f;

    protected override void Awake()
    {
        if (view != null) return;
        view = TileArt.build(Node, this is CellPP);
        child1 = view.child1;
        textNumber = view.number;
        imgIcon = view.icon;
        fxTip = view.tipSparkle;
        fadeGroup = Node.AddComponent<FadeGroup>();
    }

    /// <summary>
    /// Rows grow downwards, so y is negative: row 2, column 3 gives (585, -390).
    /// </summary>
    public static Vector2 slotPosition(int row, int col) => new(col * CELL_SIZE, -row * CELL_SIZE);

    /// <summary>The number as plain decimal text.</summary>
    public static string getDisplayTextForNumber(int number)
    {
        if (number < 0 || number >= MAX_CACHED_NUMBER_TEXT) return number.ToString();
        return NumberTexts[number];
    }

    public virtual void setData(int number, SuitData? suitData, int row, int col)
    {
        this.number = number;
        this.suitData = suitData;
        this.row = row;
        this.col = col;
        // The data is stored even before Awake, but nothing is drawn then; setData must be called
        // again once the view exists for the tile to show it.
        if (view == null) return;
        string text = getDisplayTextForNumber(number);
        float size = TileArt.numberFontSize(text.Length);
        textNumber.Text = text;
        textNumber.FontSize = size;
        view.numberShadow.Text = text;
        view.numberShadow.FontSize = size;
        textNumber.Node.SetActive(true);
        if (suitData != null) view.applyPicture(suitData.icon);
        view.face.Share(TileArt.numberFaces, number);
        imgIcon.Node.LocalRotation = 0f;
    }

    // --- appearing and moving ------------------------------------------------------------------------

    public void moveInScaleUp() => scaleUpAfter(0f);

    /// <summary>As <see cref="moveInScaleUp"/>, row by row from the top (the 0.3 s lead is not scaled).</summary>
    public void moveInScaleUpSequentially() => scaleUpAfter(row * 0.15f * factor + 0.3f);

    /// <summary>
    /// Stops earlier tweens first, because they would fight the new ones over scale and alpha. The
    /// cell stays invisible through the delay: row 2 at factor 1 starts after 2 × 0.15 + 0.3 = 0.6
    /// s.
    /// </summary>
    private void scaleUpAfter(float delay)
    {
        float f = factor;
        Tweens.KillTarget(Node);
        Tweens.KillTarget(fadeGroup);
        Node.LocalScale = Vector2.Zero;
        Node.LocalPosition = slotPosition(row, col);
        Node.DOScale(1f, 0.3f * f).SetEase(Ease.OutBack).SetDelay(delay).SetLink(Node);
        fadeGroup.Alpha = 0f;
        fadeGroup.DOFade(1f, 0.15f * f).SetDelay(delay).SetLink(Node);
    }

    public void dropToRow(int row)
    {
        this.row = row;
        fadeGroup.Alpha = 1f;
        // The second argument is a speed here, not a time, so it is divided by the factor: 0.5
        // doubles the speed and halves the fall. Only y moves, since a drop stays in its column.
        Node.DOLocalMoveY(-row * CELL_SIZE, GameController.DROPDOWN_SPEED / factor).SetSpeedBased().SetEase(Ease.OutQuad).SetLink(Node);
    }

    public void moveToMatrixPosition(int row, int col)
    {
        this.row = row;
        this.col = col;
        Node.DOLocalMove(slotPosition(row, col), 0.5f * factor).SetLink(Node);
    }

    // --- disappearing --------------------------------------------------------------------------------

    /// <summary>
    /// Blink, then explode: cells farther from the group's origin go first, 0.05 s × factor apart per step.
    /// <paramref name="pathLength"/> is the member's step count (0 for the origin), <paramref name="maxLength"/> the group's.
    /// </summary>
    public void doMovePathThenFadeOut(int pathLength, int maxLength)
    {
        // The blink starts at once and only the explosion is staggered. With maxLength 3 and
        // factor 1, a member at step 1 waits 2 × 0.05 = 0.1 s after the blink, one at step 3 not
        // at all.
        float f = factor;
        Tweens.Sequence()
            .AppendCallback(_blinkIcon)
            .AppendInterval(GameController.CELL_BLINK_DURATION * f)
            .AppendInterval(GameController.EXPLOSION_TIME_RANGE_PER_STEP * f * (maxLength - pathLength))
            .AppendCallback(_spawnExplosion)
            .SetLink(Node);
    }

    public void blinkIcon() =>
        imgIcon.DOFade(0f, GameController.CELL_BLINK_DURATION * factor).SetEase(Ease.Flash, 12, 0).SetLink(Node);

    public virtual void spawnExplosionFxThenFadeOut()
    {
        if (suitData != null) spawnExplosion(suitData.explosionTemplate);
        Tweens.DelayedCall(0.2f * factor, _fadeOut).SetLink(Node);
    }

    protected void spawnExplosion(string template)
    {
        var parent = CanvasLocal.instanceTransform;
        if (parent == null) return;
        CellExplosionFx.spawn(template, parent, Node.WorldPosition, factor);
    }

    public void fadeOut()
    {
        turnOffShakingOnTip();
        // Ends 0.01 s early, so the cell is already back in the pool when a callback timed to the
        // full CELL_DESTROY_DURATION runs. Max keeps a very small factor from giving a negative
        // time.
        fadeGroup.DOFade(0f, MathF.Max(0f, GameController.CELL_DESTROY_DURATION * factor - 0.01f)).SetLink(Node).OnComplete(_returnToPool);
    }

    public void destroy(Action? onComplete)
    {
        turnOffShakingOnTip();
        fadeOut();
        if (onComplete != null) Tweens.DelayedCall(GameController.CELL_DESTROY_DURATION * factor, onComplete).SetLink(Node);
    }

    /// <summary>
    /// Stops the tweens before resetting what they drive, or a running one could write over the
    /// reset values. The controller gets the cell last, when it is hidden, opaque and at full
    /// scale.
    /// </summary>
    public void returnToPool()
    {
        Tweens.KillTarget(imgIcon);
        imgIcon.Alpha = 1f;
        Tweens.KillTarget(Node);
        Node.SetActive(false);
        Tweens.KillTarget(fadeGroup);
        fadeGroup.Alpha = 1f;
        Node.LocalScale = Vector2.One;
        controller?.returnCellToPool(this);
    }

    // --- hint shake ----------------------------------------------------------------------------------

    public void shakeOnTip(bool playSound)
    {
        if (playSound) SoundManager.instance?.playTipShake();
        float f = factor;
        var icon = imgIcon.Node;
        // At factor 1 the shake takes 0.1 + 6 × 0.1 + 0.1 = 0.8 s. The repeat below is timed from
        // the start of this shake, so the icon rests about 2.2 s between shakes.
        Tweens.Sequence()
            .Append(icon.DORotate(-5f, 0.1f * f).SetEase(Ease.Linear))
            .Append(icon.DORotate(5f, 0.1f * f).SetEase(Ease.Linear).SetLoops(6, LoopType.Yoyo))
            .Append(icon.DORotate(0f, 0.1f * f).SetEase(Ease.Linear))
            .SetId(shakingTweenId)
            .SetLink(Node);
        Tweens.DelayedCall(3f * f, _shakeAgain).SetId(shakingTweenId).SetLink(Node);
        if (fxTip != null) fxTip.SetActive(true);
    }

    public void turnOffShakingOnTip()
    {
        Tweens.Kill(shakingTweenId);
        // A killed tween leaves the icon at whatever angle it had reached, so it is set upright
        // here.
        if (imgIcon != null) imgIcon.Node.LocalRotation = 0f;
        if (fxTip != null) fxTip.SetActive(false);
    }

    // --- board-clearing fall -------------------------------------------------------------------------

    public void shakeOnRainbowDrop()
    {
        view!.iconMaskIgnore.Enabled = true;
        turnOffShakingOnTip();
        imgIcon.Node.DOShakePosition(1f * factor, new Vector2(10f, 10f), 30, 90).SetLink(Node);
    }

    public void rainbowDropTo(float rangeX, float rangeY)
    {
        float f = factor;
        // The turn runs at |spin| degrees per second. With rangeX 4 and factor 0.5 that is 240
        // degrees at 240 per second, but the fall ends after 0.5 s and stops it at 120, the same
        // as at factor 1.
        float spin = rangeX * 30f / f;
        if (MathF.Abs(spin) > 0.001f)
            imgIcon.Node.DORotate(spin, MathF.Abs(spin)).SetRelative().SetSpeedBased().SetEase(Ease.Linear).SetLink(Node);
        child1.DOLocalMoveY(GameRandom.Effects.Range(200f, 500f), 0.5f * f).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo)
            .SetLink(Node);
        var scale = Node.Parent?.LossyScale ?? Vector2.One;
        // The ranges are in world units, so the parent's scale is divided out: rangeY -9 at scale
        // 0.5 gives -9 × 180 / 0.5 = -3240 local units.
        var delta = new Vector2(rangeX * WORLD_UNIT / scale.X, rangeY * WORLD_UNIT / scale.Y);
        Node.DOLocalMove(delta, 1f * f).SetRelative().SetEase(Ease.InQuad).SetLink(Node).OnComplete(_rainbowDropEnded);
    }

    private void onRainbowDropEnded()
    {
        // returnToPool does not touch the turn and offset of the icon or child1, so they are
        // stopped and zeroed here, or the next use would show the tile crooked.
        Tweens.KillTarget(imgIcon.Node);
        imgIcon.Node.LocalRotation = 0f;
        imgIcon.Node.LocalPosition = Vector2.Zero;
        Tweens.KillTarget(child1);
        child1.LocalPosition = Vector2.Zero;
        view!.iconMaskIgnore.Enabled = false;
        returnToPool();
    }

    // --- pointer -------------------------------------------------------------------------------------

    public void OnPointerDown(PointerEventData e)
    {
        if (controller == null) return;
        // Comes before the Idle check because an aimed booster takes the press instead of the
        // scale effect; the controller makes its own Idle check.
        if (controller.isUsingBooster())
        {
            controller.onClickCellWhileUsingBooster(this);
            return;
        }
        if (controller.cellState != CellState.Idle) return;
        Tweens.KillTarget(Node);
        Node.DOScale(1.15f, PRESS_SCALE_DURATION * factor).SetLink(Node);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (controller == null || controller.cellState != CellState.Idle) return;
        Tweens.KillTarget(Node);
        Node.DOScale(1f, RELEASE_SCALE_DURATION * factor).SetLink(Node);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (controller == null || controller.cellState != CellState.Idle) return;
        controller.clickCell(this);
        SoundManager.instance?.playButtonClick();
    }
}

/// <summary>The cash cell: stands for any number in the merge search and pays a reward when it leaves.</summary>
public sealed class CellPP : Cell
{
    public const string EXPLOSION_TEMPLATE = "Fx/ExplosionCash";

    /// <summary>The number this cash cell stands for in the search under way; 0 for none.</summary>
    public int checkingNumber;

    /// <summary>
    /// Stores the data only; the number text, font size and face that the base method updates are
    /// left alone.
    /// </summary>
    public override void setData(int number, SuitData? suitData, int row, int col)
    {
        this.suitData = suitData;
        this.number = number;
        this.row = row;
        this.col = col;
    }

    public override void spawnExplosionFxThenFadeOut()
    {
        spawnExplosion(EXPLOSION_TEMPLATE);
        Tweens.DelayedCall(0.2f * factor, fadeOut).SetLink(Node);
    }
}
