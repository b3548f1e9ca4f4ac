using System.Numerics;

namespace Numbloom.Engine.UI;

/// <summary>One pointer gesture; a single instance is reused for every event.</summary>
public sealed class PointerEventData
{
    /// <summary>Where the pointer is now, canvas space.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the press began, canvas space.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The node that took the press (the one whose components handle it), or null.</summary>
    public Node? PressTarget { get; internal set; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData e);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData e);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}

/// <summary>Hears the pointer moving while it stays pressed on this target.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData e);
}
