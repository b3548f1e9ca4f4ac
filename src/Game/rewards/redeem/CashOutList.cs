using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>
/// The list area of the cash-out popup: stacks the shown rows of <see cref="content"/> from the top with a
/// gap, clips them to its rect, and scrolls by dragging when they are taller than it. A thumb at the right
/// edge shows where the view is. Lays out in place every frame (no allocation).
/// </summary>
public sealed class CashOutList : Component, IPointerDownHandler, IDragHandler
{
    public Node? content;
    public Node? thumb;
    public float spacing = 22f;
    public float padding = 12f;

    /// <summary>How far the rows are scrolled up, design units (0 at the top).</summary>
    public float scroll;

    private float _scrollAtPress;
    private float _contentHeight;

    public float contentHeight => _contentHeight;
    public float maxScroll => MathF.Max(0f, _contentHeight - Node.Size.Y);

    public void OnPointerDown(PointerEventData e) => _scrollAtPress = scroll;

    public void OnDrag(PointerEventData e)
    {
        // Measured in the list's own units, so a popup drawn smaller on a narrow window scrolls under the finger.
        if (!Canvas.TryCanvasToLocal(Node, e.Position, out var now) || !Canvas.TryCanvasToLocal(Node, e.PressPosition, out var start)) return;
        scroll = Math.Clamp(_scrollAtPress + (now.Y - start.Y), 0f, maxScroll);
        layout();
    }

    /// <summary>Brings the row into view when it lies outside.</summary>
    public void scrollTo(Node row)
    {
        layout();
        float top = -row.LocalPosition.Y - row.Size.Y / 2f;
        float bottom = top + row.Size.Y;
        if (top < scroll) scroll = top - padding;
        else if (bottom > scroll + Node.Size.Y) scroll = bottom - Node.Size.Y + padding;
        scroll = Math.Clamp(scroll, 0f, maxScroll);
        layout();
    }

    protected override void Update() => layout();

    public void layout()
    {
        var rows = content;
        if (rows == null) return;
        float y = padding;
        for (int i = 0; i < rows.ChildCount; i++)
        {
            var row = rows.GetChild(i)!;
            if (!row.ActiveSelf || row.IsDestroyed) continue;
            row.Anchor = new Vector2(0.5f, 1f);
            row.LocalPosition = new Vector2(0f, -(y + row.Size.Y / 2f));
            y += row.Size.Y + spacing;
        }
        _contentHeight = y - spacing + padding;
        scroll = Math.Clamp(scroll, 0f, maxScroll);
        rows.LocalPosition = new Vector2(0f, scroll);
        if (thumb != null)
        {
            float view = Node.Size.Y;
            bool scrolls = _contentHeight > view + 0.5f;
            if (thumb.ActiveSelf != scrolls) thumb.SetActive(scrolls);
            if (scrolls)
            {
                float length = MathF.Max(60f, view * view / _contentHeight);
                float travel = view - length;
                thumb.Size = new Vector2(thumb.Size.X, length);
                thumb.LocalPosition = new Vector2(thumb.LocalPosition.X, -length / 2f - travel * (scroll / maxScroll));
            }
        }
    }
}
