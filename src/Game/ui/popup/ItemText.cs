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
