using Numbloom.Engine;
using Numbloom.Engine.Tweening;
using Numbloom.Engine.UI;

/// <summary>The pending section of the 24-hour row: the ads watched towards activating the order.</summary>
public sealed class Status24hPending : Component
{
    public Slider? numAdsSlider;
    public Label? textAmount;
    public Label? textNumAds;
    public Label? textAsk;
}

/// <summary>The processing section of the 24-hour row: the ads that send the order without waiting.</summary>
public sealed class Status24hProcessing : Component
{
    public Label? textAmount;
    public Label? textAsk;
    public Label? textNumAds;
    public Slider? numAdsSlider;
}

/// <summary>The successful section of the 24-hour row.</summary>
public sealed class Status24hCongrats : Component
{
    public Label? textAmount;
}

/// <summary>One stage of the 24-hour row's strip: lit and blinking while it runs, ticked once done.</summary>
public sealed class Item24hProgress : Component
{
    public const float BLINK_DURATION = 0.8f;

    public Node? iconDone;
    public Image? nodeComplete;
    public Label? textOrderTime;
    public ItemNode? nodeTextName_OutOrder;

    public void setStateActive(bool isActive, bool isDone)
    {
        textOrderTime?.Node.SetActive(isActive && !isDone);
        if (nodeComplete != null)
        {
            Tweens.KillTarget(nodeComplete);
            if (!isActive || isDone)
            {
                nodeComplete.Alpha = 1f;
                nodeComplete.Node.SetActive(isActive);
                nodeTextName_OutOrder?.setPositive(true);
            }
            else
            {
                nodeComplete.Node.SetActive(true);
                nodeComplete.DOFade(0f, BLINK_DURATION).SetLoops(-1, LoopType.Yoyo).SetLink(nodeComplete.Node);
                nodeTextName_OutOrder?.setPositive(false);
            }
        }
        iconDone?.SetActive(isDone);
    }
}
