using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>Calls <see cref="onTouchDown"/> on every pointer-down on its object.</summary>
public sealed class TouchDownOneTime : Component, IPointerDownHandler
{
    public Action? onTouchDown;

    public void OnPointerDown(PointerEventData e) => onTouchDown?.Invoke();
}
