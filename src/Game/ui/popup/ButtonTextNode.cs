using Numbloom.Engine;

/// <summary>Two buttons in one place, of which one shows: the positive or the negative.</summary>
public sealed class ButtonTextNode : Component
{
    public ButtonText? buttonPositive;
    public ButtonText? buttonNegative;

    public void setText(string text)
    {
        buttonPositive?.setText(text);
        buttonNegative?.setText(text);
    }

    public void setPositive(bool isPositive)
    {
        buttonPositive?.setActive(isPositive);
        buttonNegative?.setActive(!isPositive);
    }

    public void setInactive()
    {
        buttonPositive?.setActive(false);
        buttonNegative?.setActive(false);
    }
}
