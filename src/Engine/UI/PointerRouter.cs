using System.Numerics;

namespace Numbloom.Engine.UI;

/// <summary>
/// Delivers the frame's input: a press goes to the top-most raycast target under the pointer (its handler is
/// the first node from there up that has pointer handlers), pointer-up goes to the pressed target, and a
/// click is a press and release on the same target. Also raises the back key and feeds the focused input field.
/// </summary>
public sealed class PointerRouter
{
    private readonly Runtime _runtime;
    private readonly PointerEventData _event = new();
    private Node? _pressTarget;
    private Node? _only;
    private Vector2 _lastPosition;

    internal PointerRouter(Runtime runtime) => _runtime = runtime;

    internal CanvasSet Canvases { get; } = new();

    /// <summary>Raised in the input phase of a frame in which the back key (Escape) went down.</summary>
    public event Action? BackPressed;

    /// <summary>The node holding the current press, or null.</summary>
    public Node? PressTarget => _pressTarget;

    /// <summary>The input field that receives typing, or null.</summary>
    public InputField? FocusedField { get; private set; }

    /// <summary>Delivers the frame's input; with <paramref name="only"/> set, nothing outside its subtree gets any.</summary>
    internal void Process(Node? only = null)
    {
        var input = _runtime.Input;
        // Only a press or a release looks for what lies under the pointer, and a new window size refits the
        // canvases before the frame's update: most frames need neither walk of the tree.
        if (input.PointerPressedThisFrame || input.PointerReleasedThisFrame || Canvases.FittedTo != _runtime.ScreenPixels)
            Canvases.Collect(_runtime, _runtime.ScreenPixels.X, _runtime.ScreenPixels.Y);
        var position = input.PointerPosition;
        _only = only;
        if (only != null)
        {
            // The game beneath is held still: no back key, no typing, and a press it held is let go of.
            if (_pressTarget != null && !IsUnder(_pressTarget, only)) _pressTarget = null;
            if (input.PointerPressedThisFrame) Press(position);
            if (input.PointerReleasedThisFrame) Release(position);
            _lastPosition = position;
            _only = null;
            return;
        }

        if (input.PointerPressedThisFrame) Press(position);
        else if (input.PointerHeld && _pressTarget != null && position != _lastPosition) Drag(position);
        if (input.PointerReleasedThisFrame) Release(position);
        _lastPosition = position;

        if (input.BackPressedThisFrame && BackPressed != null)
        {
            try { BackPressed(); }
            catch (Exception ex) { Log.Error("back key handler failed", ex); }
        }

        if (FocusedField != null)
        {
            if (FocusedField.IsActiveAndEnabled) FocusedField.ApplyInput(input);
            else Focus(null);
        }
    }

    /// <summary>Gives typing to <paramref name="field"/> (null: to nobody); the field losing focus ends its edit.</summary>
    public void Focus(InputField? field)
    {
        if (FocusedField == field) return;
        var previous = FocusedField;
        FocusedField = field;
        previous?.EndEdit();
        field?.BeginEdit();
    }

    /// <summary>The node of the top-most graphic that catches pointers at a canvas-space point.</summary>
    public Node? Raycast(Vector2 canvasPosition)
    {
        Canvases.Collect(_runtime, _runtime.ScreenPixels.X, _runtime.ScreenPixels.Y);
        return RaycastAll(canvasPosition, out _);
    }

    private Node? RaycastAll(Vector2 position, out bool interactable)
    {
        // Top-most first: the last canvas in draw order, the last child, the last component.
        for (int i = Canvases.Count - 1; i >= 0; i--)
        {
            if (_only != null && !IsUnder(Canvases[i].Node, _only)) continue;
            var hit = new Hit();
            if (RaycastNode(Canvases[i].Node, Matrix3x2.Identity, position, false, default, true, ref hit))
            {
                interactable = hit.Interactable;
                return hit.Node;
            }
        }
        interactable = false;
        return null;
    }

    private struct Hit
    {
        public Node? Node;
        public bool Interactable;
    }

    private static bool RaycastNode(Node node, in Matrix3x2 toCanvas, Vector2 point, bool clipped, RectF clip,
        bool interactable, ref Hit hit)
    {
        if (!node.ActiveInHierarchy) return false;
        bool masks = false;
        var components = node.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case FadeGroup group:
                    if (!group.BlocksRaycasts) return false;
                    if (!group.Interactable) interactable = false;
                    break;
                case MaskIgnore:
                    clipped = false;
                    break;
                case Mask:
                    masks = true;
                    break;
            }
        }

        bool childClipped = clipped;
        var childClip = clip;
        if (masks)
        {
            var bounds = UiGeometry.Bounds(node.LocalRect, toCanvas);
            childClip = clipped ? clip.Intersect(bounds) : bounds;
            childClipped = true;
        }
        var children = node.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (child.CanvasComponent != null) continue;
            var childToCanvas = child.LocalMatrix * toCanvas;
            if (RaycastNode(child, childToCanvas, point, childClipped, childClip, interactable, ref hit)) return true;
        }

        if (clipped && !clip.Contains(point)) return false;
        Vector2 local = default;
        bool inverted = false;
        for (int i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is not Graphic { RaycastTarget: true, IsActiveAndEnabled: true } graphic) continue;
            if (!inverted)
            {
                if (!Matrix3x2.Invert(toCanvas, out var inverse)) return false;
                local = Vector2.Transform(point, inverse);
                inverted = true;
            }
            if (!graphic.HitTest(local)) continue;
            hit.Node = node;
            hit.Interactable = interactable;
            return true;
        }
        return false;
    }

    private static bool IsUnder(Node node, Node ancestor)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n == ancestor) return true;
        return false;
    }

    private Node? TargetAt(Vector2 position)
    {
        var hit = RaycastAll(position, out bool interactable);
        return interactable ? HandlerNode(hit) : null;
    }

    /// <summary>The first node from <paramref name="hit"/> up to its canvas that has an active pointer handler.</summary>
    private static Node? HandlerNode(Node? hit)
    {
        for (var n = hit; n != null; n = n.Parent)
        {
            var components = n.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsActiveAndEnabled && c is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler or IDragHandler)
                    return n;
            }
            if (n.CanvasComponent != null) break;
        }
        return null;
    }

    private void Press(Vector2 position)
    {
        var target = TargetAt(position);
        if (FocusedField != null && FocusedField.Node != target) Focus(null);
        _pressTarget = target;
        _event.Position = position;
        _event.PressPosition = position;
        _event.PressTarget = target;
        if (target != null) Deliver(target, PointerPhase.Down);
    }

    private void Drag(Vector2 position)
    {
        _event.Position = position;
        if (IsLive(_pressTarget)) Deliver(_pressTarget!, PointerPhase.Drag);
    }

    private void Release(Vector2 position)
    {
        var pressed = _pressTarget;
        _pressTarget = null;
        if (pressed == null) return;
        _event.Position = position;
        _event.PressTarget = pressed;
        if (IsLive(pressed))
        {
            Deliver(pressed, PointerPhase.Up);
            if (IsLive(pressed) && TargetAt(position) == pressed) Deliver(pressed, PointerPhase.Click);
        }
        // The event object lives as long as the frame loop: a finished press must not keep its node (and the
        // scene it was in) reachable.
        _event.PressTarget = null;
    }

    private static bool IsLive(Node? node) => node != null && !node.IsDestroyed && node.ActiveInHierarchy;

    private enum PointerPhase { Down, Drag, Up, Click }

    private void Deliver(Node target, PointerPhase phase)
    {
        var components = target.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case PointerPhase.Down when c is IPointerDownHandler down: down.OnPointerDown(_event); break;
                    case PointerPhase.Drag when c is IDragHandler drag: drag.OnDrag(_event); break;
                    case PointerPhase.Up when c is IPointerUpHandler up: up.OnPointerUp(_event); break;
                    case PointerPhase.Click when c is IPointerClickHandler click: click.OnPointerClick(_event); break;
                }
            }
            catch (Exception ex) { Log.Error($"pointer handler {c.GetType().Name} on '{target.Name}' failed", ex); }
        }
    }
}
