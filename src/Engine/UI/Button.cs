using System.Numerics;

namespace Numbloom.Engine.UI;

/// <summary>A clickable control: shrinks a little while held and calls its listeners on click.</summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public const float PressedScale = 0.95f;

    private bool _held;
    private Vector2 _restScale;

    public UiEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>Whether the button is being held down right now.</summary>
    public bool IsPressed => _held;

    public void OnPointerDown(PointerEventData e)
    {
        if (!Interactable || _held) return;
        _held = true;
        _restScale = Node.LocalScale;
        Node.LocalScale = _restScale * PressedScale;
    }

    public void OnPointerUp(PointerEventData e) => Restore();

    public void OnPointerClick(PointerEventData e)
    {
        if (Interactable) OnClick.Invoke();
    }

    protected override void OnDisable() => Restore();

    private void Restore()
    {
        if (!_held) return;
        _held = false;
        Node.LocalScale = _restScale;
    }
}
