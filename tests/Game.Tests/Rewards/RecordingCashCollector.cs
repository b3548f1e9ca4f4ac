namespace Numbloom.Game.Tests.Rewards;

/// <summary>Stands in for the card flow: writes down each reward asked for, and completes it when the test says.</summary>
internal sealed class RecordingCashCollector : ICashCollector
{
    public readonly List<string> asked = new();
    private readonly List<Action?> _pending = new();

    /// <summary>Completes every request at once (no card shown).</summary>
    public bool completeAtOnce = true;

    public float cashPP => 0f;

    public void showCollectWithEvent(Currency currency, string eventName, Action? onComplete)
    {
        asked.Add(currency + " " + eventName);
        if (completeAtOnce) onComplete?.Invoke();
        else _pending.Add(onComplete);
    }

    public void completeAll()
    {
        var pending = _pending.ToArray();
        _pending.Clear();
        foreach (var done in pending) done?.Invoke();
    }
}
