using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Resources;
using Numbloom.Engine.Tweening;
using Numbloom.Engine.UI;

/// <summary>
/// A balance display of one currency. Every enabled display of a class is on that class's stack; the newest
/// plays the collect effects: the balance counts up from what it was before the credit while 15 icons hop
/// out of the start point and fly into the display's icon. Icons are pooled and the count writes its
/// digits in place, so an effect makes no garbage once warm.
/// </summary>
public abstract class CurrencyUIDirector<T> : InstanceStack<T> where T : CurrencyUIDirector<T>
{
    public const float COLLECT_FX_DURATION = 0.9f;
    public const float COUNT_UP_DURATION = 0.75f;
    public const float NON_FX_COUNT_UP_DURATION = 1f;
    public const int FLYING_ICON_COUNT = 15;
    public const float ICON_INTERVAL = 0.03f;
    public const float JUMP_DURATION = 0.45f;
    public const float FLIGHT_DURATION = 0.9f;
    public const float ICON_LINGER = FlyingIconPool.ICON_LINGER;

    public float fxRadius = 400f;
    public Node? icon;
    public string flyingIconTemplate = "";
    public Label? textValueUI;
    public Node? canvasTransform;

    protected abstract Currency currency { get; }

    /// <summary>The service's balance now (it already includes every credit).</summary>
    public float balance => CurrencyHelper.balanceOf(currency);

    /// <summary>Whether a count-up is running.</summary>
    public bool isCounting => Tweens.IsTweening(this);

    protected override void onEnabled()
    {
        refresh();
        GameReporter.instance?.reportBalances();
    }

    protected override void onDisabled() => finishCount();

    public override void refresh()
    {
        if (isCounting) Tweens.KillTarget(this);
        runPendingCallback();
        writeValue(balance, CashFormats.DollarsUsd);
    }

    /// <summary>Redraws every enabled display of this class.</summary>
    public static void refreshAllDisplays()
    {
        var live = instances;
        for (int i = 0; i < live.Count; i++) live[i].refresh();
    }

    /// <summary>The collect effect for <paramref name="amount"/>, already credited, flying from <paramref name="worldPos"/>.</summary>
    public void showCollectingFx(Vector2 worldPos, float amount, Action? onComplete)
    {
        SoundManager.instance?.playResourceCollectFlying();
        startCount(amount, COUNT_UP_DURATION, COLLECT_FX_DURATION, CashFormats.DollarsCounting, onComplete);
        _launchFrom = worldPos;
        _launchNext ??= launchNext;
        for (int i = 0; i < FLYING_ICON_COUNT; i++)
            Tweens.DelayedCall(i * ICON_INTERVAL, _launchNext, ignoreTimeScale: true).SetLink(Node);
    }

    /// <summary>Counts the display up by <paramref name="amount"/>, already credited, without icons.</summary>
    public void showCollectNonFx(float amount, Action? onComplete) =>
        startCount(amount, NON_FX_COUNT_UP_DURATION, 0f, CashFormats.DollarsUsd, onComplete);

    // The count's state lives in fields and its callbacks are made once.
    private float _countValue;
    private NumberFormat _countFormat = CashFormats.DollarsUsd;
    private Action? _afterCount;
    private Func<float>? _getCount;
    private Action<float>? _setCount;
    private Action? _finishCount;
    private Action? _launchNext;
    private Vector2 _launchFrom;
    private readonly FlyingIconPool _flyingIcons = new();

    private void startCount(float amount, float duration, float delay, NumberFormat format, Action? onComplete)
    {
        // A count still running gives way; its follow-up runs now.
        Tweens.KillTarget(this);
        runPendingCallback();
        float to = balance;
        _countValue = to - amount;
        _countFormat = format;
        _afterCount = onComplete;
        _getCount ??= () => _countValue;
        _setCount ??= v =>
        {
            _countValue = v;
            writeValue(v, _countFormat);
        };
        _finishCount ??= finishCount;
        writeValue(_countValue, format);
        Tweens.To(_getCount, _setCount, to, duration).SetDelay(delay).SetTarget(this).SetLink(Node).OnComplete(_finishCount);
    }

    private void finishCount()
    {
        if (isCounting) Tweens.KillTarget(this);
        refreshAll();
        runPendingCallback();
        if (Node.ActiveInHierarchy) GameReporter.instance?.reportBalances();
    }

    private void runPendingCallback()
    {
        var then = _afterCount;
        _afterCount = null;
        then?.Invoke();
    }

    private void writeValue(float dollars, NumberFormat format) =>
        textValueUI?.SetNumber(CashFormats.toCents(dollars), format);

    private void launchNext()
    {
        if (icon == null || !Node.ActiveInHierarchy) return;
        var parent = canvasTransform ?? CanvasLocal.instanceTransform ?? Node;
        _flyingIcons.launch(flyingIconTemplate, parent, _launchFrom, icon.WorldPosition, fxRadius, FLIGHT_DURATION,
            JUMP_DURATION, onTop: true);
    }
}

/// <summary>The PayPal balance display; several may be live at once (the HUD and a popup).</summary>
public sealed class CurrencyUIDirectorPP : CurrencyUIDirector<CurrencyUIDirectorPP>
{
    protected override Currency currency => Currency.PayPal;
}

/// <summary>The Amazon balance display.</summary>
public sealed class CurrencyUIDirectorAM : CurrencyUIDirector<CurrencyUIDirectorAM>
{
    protected override Currency currency => Currency.Amazon;
}
