public enum AdAction
{
    Show = 0,
    Hide = 1,
}

/// <summary>A full-screen ad is about to show (<see cref="AdAction.Show"/>) or has finished (<see cref="AdAction.Hide"/>).</summary>
public struct AdActionEvent
{
    public AdAction adAction;

    public static AdActionEvent e;

    public static void trigger(AdAction adAction)
    {
        e.adAction = adAction;
        EventManager.TriggerEvent(e);
    }
}

/// <summary>The count of a booster changed (used or bought).</summary>
public struct BoosterChangedEvent
{
    public BoosterType boosterType;

    public static BoosterChangedEvent e;

    public static void trigger(BoosterType boosterType)
    {
        e.boosterType = boosterType;
        EventManager.TriggerEvent(e);
    }
}

/// <summary>The highest number reached on the board rose to <see cref="number"/>.</summary>
public struct NumberReachedEvent
{
    public int number;

    public static NumberReachedEvent e;

    public static void trigger(int number)
    {
        e.number = number;
        EventManager.TriggerEvent(e);
    }
}

/// <summary>The cash-reward service accepted the redeem request of <see cref="rdmItem"/>.</summary>
public struct RedeemEmailSuccessEvent
{
    public RedeemItem rdmItem;

    public RedeemEmailSuccessEvent(RedeemItem rdmItem) => this.rdmItem = rdmItem;
}

/// <summary>The daily sign-in or the online-time reward was claimed.</summary>
public struct DailyRewardOnClaimEvent
{
}

/// <summary>The sound-effects volume changed; listeners apply the current one.</summary>
public struct UpdateAudioVolumeEvent
{
}
