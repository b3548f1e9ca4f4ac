using System.Numerics;

namespace Numbloom.Engine.UI;

/// <summary>
/// A horizontal value bar, dragged from left (<see cref="MinValue"/>) to right (<see cref="MaxValue"/>).
/// The fill image shows the value as its horizontal fill amount; the handle (a child of the slider) rides along its width.
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler
{
    private float _value;
    private float _min;
    private float _max = 1f;

    public UiEvent<float> OnValueChanged { get; } = new();

    public bool Interactable { get; set; } = true;

    public Image? Fill { get; set; }
    public Node? Handle { get; set; }

    public float MinValue
    {
        get => _min;
        set { _min = value; SetValue(_value, true); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; SetValue(_value, true); }
    }

    public float Value
    {
        get => _value;
        set => SetValue(value, true);
    }

    /// <summary>The value as 0..1 between the bounds.</summary>
    public float NormalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _min + Math.Clamp(value, 0f, 1f) * (_max - _min);
    }

    public void SetValueWithoutNotify(float value) => SetValue(value, false);

    public void OnPointerDown(PointerEventData e) => SetFromPointer(e.Position);

    public void OnDrag(PointerEventData e) => SetFromPointer(e.Position);

    protected override void OnEnable() => RefreshVisuals();

    // The handle follows the node's current width, which may change with the window.
    protected internal override void Update() => RefreshVisuals();

    private void SetFromPointer(Vector2 canvasPosition)
    {
        if (!Interactable) return;
        if (!Canvas.TryCanvasToLocal(Node, canvasPosition, out var local)) return;
        var rect = Node.LocalRect;
        if (rect.Width <= 0f) return;
        NormalizedValue = (local.X - rect.X) / rect.Width;
    }

    private void SetValue(float value, bool notify)
    {
        float clamped = _max > _min ? Math.Clamp(value, _min, _max) : _min;
        bool changed = clamped != _value;
        _value = clamped;
        RefreshVisuals();
        if (changed && notify) OnValueChanged.Invoke(_value);
    }

    private void RefreshVisuals()
    {
        float t = NormalizedValue;
        if (Fill != null)
        {
            if (Fill.FillMethod == FillMethod.None) Fill.FillMethod = FillMethod.Horizontal;
            Fill.FillAmount = t;
        }
        if (Handle != null && Node != null)
        {
            // Puts the handle's origin at the value's point of the slider's rect, whatever its anchor.
            float x = (t - Handle.Anchor.X) * Node.Size.X;
            if (Handle.LocalPosition.X != x) Handle.LocalPosition = new Vector2(x, Handle.LocalPosition.Y);
        }
    }
}
