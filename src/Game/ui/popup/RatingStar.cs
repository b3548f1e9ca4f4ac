using Numbloom.Engine;

/// <summary>A star that is lit or unlit; the unlit picture may stay under the lit one.</summary>
public sealed class RatingStar : Component
{
    public bool keepNegativeOnActive;
    public Node? negative;
    public Node? positive;

    public void setActive(bool isActive)
    {
        positive?.SetActive(isActive);
        negative?.SetActive(!isActive || keepNegativeOnActive);
    }
}
