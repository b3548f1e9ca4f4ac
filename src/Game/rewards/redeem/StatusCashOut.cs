using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>The Redeem section of a cash-out row: the price, the balance's progress towards it, the Redeem button.</summary>
public sealed class StatusCashOutRedeem : Component
{
    public Label? textAmount;
    public Slider? barFill;
    public Label? textFillAmount;

    /// <summary>The Redeem button's face, greyed while the balance is below the price.</summary>
    public Image? buttonFace;
    public Image? buttonBase;
}

/// <summary>The Delivery section: ads still to watch, the time left, the ad count and bar, the watch-ad button.</summary>
public sealed class StatusCashOutDeliveryAd : Component
{
    public Label? textAmount;
    public Label? textAskWatchAd;
    public Label? textTimeLeft;
    public Label? textAdCount;
    public Slider? barFill;
}

/// <summary>The PreOrder section: the time left to request the order, and the order button.</summary>
public sealed class StatusCashOutPreOrder : Component
{
    public Label? textAmount;
    public Label? textTimeLeft;
}

/// <summary>The Congrats section: the gift card is on its way.</summary>
public sealed class StatusCashOutCongrats : Component
{
    public Label? textAmount;
}
