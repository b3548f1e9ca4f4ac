using Numbloom.Engine;
using Numbloom.Engine.Tweening;
using Numbloom.Engine.UI;

/// <summary>One milestone of the strip: the tile number whose first appearance in a game pays a card.</summary>
public sealed record NumberRewardInfo(int number);

/// <summary>
/// The milestone strip: off screen until the board's highest number reaches a milestone, then it slides in,
/// fills its bar to that milestone, marks it, asks for a "ProgressPP" card and slides out once that is done.
/// Lives only while the cash features are on; a hidden strip does not listen.
/// </summary>
public sealed class NumberRewardUIDirector : Component, EventListener<NumberReachedEvent>
{
    public const float SHOWN_Y = 0f;
    public const float HIDDEN_Y = -700f;
    public const float SLIDE_DURATION = 0.3f;
    public const float BAR_DURATION = 0.5f;

    public static readonly IReadOnlyList<NumberRewardInfo> listReward =
        new[] { new NumberRewardInfo(6), new NumberRewardInfo(8), new NumberRewardInfo(10), new NumberRewardInfo(12), new NumberRewardInfo(15) };

    public Node? container;
    public readonly List<ItemNumberReward> listItem = new();
    public Slider? barFill;

    private Action? _hide;
    private Func<float>? _getBar;
    private Action<float>? _setBar;
    private Action? _askForCard;

    protected override void Awake()
    {
        _hide = hide;
        _askForCard = () => CurrencyHelper.showCollectWithEvent(Currency.PayPal, "ProgressPP", _hide);
        _getBar = () => barFill?.Value ?? 0f;
        _setBar = v => { if (barFill != null) barFill.Value = v; };
    }

    protected override void Start()
    {
        if (barFill != null) barFill.Value = 0f;
        for (int i = 0; i < listItem.Count && i < listReward.Count; i++) listItem[i].setData(listReward[i]);
    }

    protected override void OnEnable() => this.StartEventListener<NumberReachedEvent>();

    protected override void OnDisable() => this.StopEventListener<NumberReachedEvent>();

    public void OnEvent(NumberReachedEvent e)
    {
        int index = -1;
        for (int i = 0; i < listReward.Count; i++)
        {
            if (listReward[i].number != e.number) continue;
            index = i;
            break;
        }
        if (index < 0 || container == null || index >= listItem.Count) return;

        int size = listReward.Count;
        var sequence = Tweens.Sequence()
            .Append(container.DOLocalMoveY(SHOWN_Y, SLIDE_DURATION).SetEase(Ease.OutBack))
            .AppendInterval(0.5f)
            .Append(Tweens.To(_getBar!, _setBar!, index / (float)(size - 1), BAR_DURATION))
            .AppendInterval(0.1f)
            .Append(listItem[index].animateToReachedStatus())
            .AppendInterval(0.2f)
            .AppendCallback(_askForCard!);
        sequence.SetTarget(this).SetLink(Node);
    }

    public void hide()
    {
        if (container == null || container.IsDestroyed) return;
        container.DOLocalMoveY(HIDDEN_Y, SLIDE_DURATION).SetEase(Ease.InBack).SetLink(container);
    }
}

/// <summary>One milestone on the strip: its number, and the ring and PayPal badge that show once it is reached.</summary>
public sealed class ItemNumberReward : Component
{
    public ItemNode? nodeIconPP;
    public ItemNode? nodeCircleMarkup;
    public Label? textNumber;
    public NumberRewardInfo? rewardInfo;

    public void setData(NumberRewardInfo info)
    {
        rewardInfo = info;
        if (textNumber != null) textNumber.Text = Cell.getDisplayTextForNumber(info.number);
        nodeIconPP?.setPositive(false);
        nodeCircleMarkup?.setPositive(false);
    }

    /// <summary>Shows the ring and the badge and pulses the ring once; the sequence is the caller's to chain.</summary>
    public Sequence animateToReachedStatus()
    {
        var sequence = Tweens.Sequence().AppendCallback(showReached);
        if (nodeCircleMarkup?.itemPositive is { } ring)
            sequence.Append(ring.DOScale(1.5f, 0.2f).SetLoops(2, LoopType.Yoyo));
        return sequence;
    }

    private void showReached()
    {
        nodeCircleMarkup?.setPositive(true);
        nodeIconPP?.setPositive(true);
    }
}
