/// <summary>How the player collects a reward the service decided to pay.</summary>
public enum CollectMode
{
    /// <summary>Collected only through a rewarded ad; nothing is credited before it.</summary>
    WatchAd = 0,
    /// <summary>Credited at once; the card is shown.</summary>
    Direct = 1,
    /// <summary>Credited at once; a rewarded ad credits it a second time.</summary>
    DoubleRule = 2,
    /// <summary>Credited at once; no card.</summary>
    NoPopup = 3,
}

/// <summary>
/// The service's answer to <see cref="IRewardService.askCollectDecision"/>. The game reads the show flag,
/// the reason, the mode and the amount, and hands the record back unchanged to
/// <see cref="IRewardService.collectCash"/>; <see cref="id"/> lets the service credit it no more often than
/// its mode allows.
/// </summary>
public sealed record CollectDecision(
    string currency,
    bool isDecimal,
    bool isShow,
    string reason,
    CollectMode collectMode,
    int amountType,
    float amount,
    long id);
