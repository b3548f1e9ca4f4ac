using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>A text line that can be shown and hidden.</summary>
public class ItemText : Component
{
    public Label? textContent;

    public bool activeSelf => Node.ActiveSelf;
    public bool activeInHierarchy => Node.ActiveInHierarchy;

    protected override void Awake() => textContent ??= Node.GetComponentInChildren<Label>(true);

    public void setText(string text)
    {
        textContent ??= Node.GetComponentInChildren<Label>(true);
        if (textContent != null) textContent.Text = text;
    }

    public void setActive(bool isActive) => Node.SetActive(isActive);
}

/// <summary>A button with a text on it.</summary>
public class ButtonText : ItemText
{
    public Button? button;

    protected override void Awake()
    {
        base.Awake();
        button ??= Node.GetComponent<Button>();
    }
}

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

/// <summary>Two objects in one place, of which one shows.</summary>
public sealed class ItemNode : Component
{
    public Node? itemPositive;
    public Node? itemNegative;

    protected override void Awake() => itemPositive ??= Node;

    public void setPositive(bool isPositive)
    {
        itemPositive?.SetActive(isPositive);
        itemNegative?.SetActive(!isPositive);
    }

    public void setInactive()
    {
        itemPositive?.SetActive(false);
        itemNegative?.SetActive(false);
    }
}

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

/// <summary>An icon that collect effects fly across the screen: the jump layer hops, the icon layer turns.</summary>
public sealed class CFxIcon : Component
{
    public Node? jumpLayer;
    public Node? iconLayer;

    protected override void Awake()
    {
        jumpLayer ??= Node.GetChild(0);
        iconLayer ??= jumpLayer?.GetChild(0);
    }
}

/// <summary>Calls <see cref="onTouchDown"/> on every pointer-down on its object.</summary>
public sealed class TouchDownOneTime : Component, IPointerDownHandler
{
    public Action? onTouchDown;

    public void OnPointerDown(PointerEventData e) => onTouchDown?.Invoke();
}
