using System.Numerics;

namespace Numbloom.Engine;

/// <summary>
/// An object in the scene tree. Local coordinates are y-up in design units (1080 x 1920 for the canvas).
/// The node's rect has a size and a pivot (0..1, (0,0) = bottom-left); its origin sits at the point of the
/// parent's rect given by <see cref="Anchor"/>, moved by <see cref="LocalPosition"/>.
/// Sibling order is draw order: later children draw on top and receive pointers first.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private Vector2 _size;
    private bool _activeSelf = true;

    public Node(string name = "Node") => Name = name;

    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public int ChildCount => _children.Count;

    // The frame's walks read the lists themselves: through the interfaces every step is a dispatched call.
    internal List<Node> ChildList => _children;
    internal List<Component> ComponentList => _components;

    /// <summary>
    /// Components in this subtree that the frame's update still has to call (a Start to run or an Update of
    /// their own), active or not: the update walk skips a subtree that has none, and most of a scene is
    /// artwork that never updates.
    /// </summary>
    internal int UpdatingInSubtree { get; private set; }

    /// <summary>Canvases in this subtree, active or not: gathering the canvases skips a subtree that has none.</summary>
    internal int CanvasesInSubtree { get; private set; }

    /// <summary>Counts updating components and canvases joining (or, negative, leaving) this node and every ancestor.</summary>
    internal void CountInSubtree(int updating, int canvases)
    {
        for (var n = this; n != null; n = n.Parent)
        {
            n.UpdatingInSubtree += updating;
            n.CanvasesInSubtree += canvases;
        }
    }

    /// <summary>The loop this node belongs to, set when it joins a tree that is attached to a runtime.</summary>
    public Runtime? Runtime { get; internal set; }

    public Vector2 LocalPosition { get; set; }
    public Vector2 LocalScale { get; set; } = Vector2.One;

    /// <summary>Rotation about the pivot in degrees, counter-clockwise.</summary>
    public float LocalRotation { get; set; }

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    /// <summary>When set, the rect takes its parent's size plus <see cref="Size"/> as a margin (usually zero).</summary>
    public bool StretchToParent { get; set; }

    public Vector2 Size
    {
        get => StretchToParent && Parent != null ? Parent.Size + _size : _size;
        set => _size = value;
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; } = true;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending { get; set; }

    /// <summary>Marks a node whose subtree survives scene loads (it must hang under the runtime's persistent root).</summary>
    public bool IsPersistent { get; internal set; }

    public float PositionX { get => LocalPosition.X; set => LocalPosition = new Vector2(value, LocalPosition.Y); }
    public float PositionY { get => LocalPosition.Y; set => LocalPosition = new Vector2(LocalPosition.X, value); }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component component)
    {
        if (component.Node != null) throw new InvalidOperationException("A component belongs to one node.");
        component.Node = this;
        _components.Add(component);
        bool isCanvas = component is UI.Canvas;
        if (isCanvas) CanvasComponent = (UI.Canvas)component;
        CountInSubtree(component.WantsUpdate ? 1 : 0, isCanvas ? 1 : 0);
        if (ActiveInHierarchy && !IsDestroyed) component.Activate();
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T match) return match;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T match) results.Add(match);
        for (int i = 0; i < _children.Count; i++) _children[i].GetComponentsInChildren(results, includeInactive);
    }

    internal void RemoveComponent(Component component)
    {
        if (_components.Remove(component)) CountInSubtree(component.WantsUpdate ? -1 : 0, component is UI.Canvas ? -1 : 0);
        if (ReferenceEquals(component, CanvasComponent)) CanvasComponent = GetComponent<UI.Canvas>();
    }

    /// <summary>
    /// The node's canvas, if it is one. The walks that draw, route the pointer and gather canvases ask every
    /// node each frame; a generic component search per node was a fifth of an idle frame.
    /// </summary>
    internal UI.Canvas? CanvasComponent { get; private set; }

    /// <summary>Creates a child node at the end of the sibling list.</summary>
    public Node CreateChild(string name)
    {
        var child = new Node(name);
        child.SetParent(this);
        return child;
    }

    /// <summary>Moves this node under <paramref name="newParent"/> (at <paramref name="index"/>, or last).</summary>
    public void SetParent(Node? newParent, int index = -1)
    {
        if (newParent == this) throw new InvalidOperationException("A node cannot be its own parent.");
        for (var p = newParent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A node cannot move under its own descendant.");
        LeaveParent();
        Parent = newParent;
        if (newParent != null)
        {
            if (index < 0 || index > newParent._children.Count) newParent._children.Add(this);
            else newParent._children.Insert(index, this);
            newParent.CountInSubtree(UpdatingInSubtree, CanvasesInSubtree);
            SetRuntime(newParent.Runtime);
            // A node lent to a run-long layer and handed back to its scene dies with that scene again.
            if (newParent.IsPersistent != IsPersistent) MarkPersistentTree(newParent.IsPersistent);
        }
        RefreshActive();
    }

    private void SetRuntime(Runtime? runtime)
    {
        if (Runtime == runtime) return;
        Runtime = runtime;
        for (int i = 0; i < _children.Count; i++) _children[i].SetRuntime(runtime);
    }

    internal void MarkPersistentTree(bool value)
    {
        IsPersistent = value;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkPersistentTree(value);
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        var list = Parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Node? GetChild(int index) => index >= 0 && index < _children.Count ? _children[index] : null;

    public Node? FindChild(string name)
    {
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].Name == name) return _children[i];
        return null;
    }

    /// <summary>Shows or hides the node. Components hear onEnable/onDisable only when their effective state changes.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    private void RefreshActive()
    {
        bool shouldBe = _activeSelf && (Parent == null ? !IsDestroyed : Parent.ActiveInHierarchy) && !IsDestroyed;
        if (shouldBe == ActiveInHierarchy) return;
        ActiveInHierarchy = shouldBe;
        if (shouldBe)
        {
            // Parents wake before children, components in the order they were added.
            for (int i = 0; i < _components.Count; i++) _components[i].Activate();
            for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
        }
        else
        {
            for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
            for (int i = 0; i < _components.Count; i++) _components[i].Deactivate();
        }
    }

    // Destroy: children first, then this node's components in order.
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].DestroyNow();
        if (ActiveInHierarchy)
        {
            ActiveInHierarchy = false;
            for (int i = 0; i < _components.Count; i++) _components[i].Deactivate();
        }
        for (int i = 0; i < _components.Count; i++) _components[i].DestroyHook();
        IsDestroyed = true;
        LeaveParent();
        Parent = null;
    }

    private void LeaveParent()
    {
        if (Parent == null || !Parent._children.Remove(this)) return;
        Parent.CountInSubtree(-UpdatingInSubtree, -CanvasesInSubtree);
    }

    // --- transforms ---------------------------------------------------------------------------------

    /// <summary>Position of this node's origin in its parent's local space.</summary>
    public Vector2 OriginInParent
    {
        get
        {
            if (Parent == null) return LocalPosition;
            var ps = Parent.Size;
            var pp = Parent.Pivot;
            return new Vector2((Anchor.X - pp.X) * ps.X, (Anchor.Y - pp.Y) * ps.Y) + LocalPosition;
        }
    }

    public Matrix3x2 LocalMatrix
    {
        get
        {
            var origin = OriginInParent;
            // Most nodes are not turned: a rotation's sine, cosine and angle reduction are worked out only for those that are.
            if (LocalRotation == 0f) return new Matrix3x2(LocalScale.X, 0f, 0f, LocalScale.Y, origin.X, origin.Y);
            return Matrix3x2.CreateScale(LocalScale) *
                   Matrix3x2.CreateRotation(LocalRotation * (MathF.PI / 180f)) *
                   Matrix3x2.CreateTranslation(origin);
        }
    }

    /// <summary>Local space to the space of the tree's root (y-up design units for a canvas).</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p != null; p = p.Parent) m *= p.LocalMatrix;
            return m;
        }
    }

    public Vector2 WorldPosition
    {
        get => Vector2.Transform(Vector2.Zero, WorldMatrix);
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            Matrix3x2.Invert(Parent.WorldMatrix, out var inv);
            var inParent = Vector2.Transform(value, inv);
            LocalPosition += inParent - OriginInParent;
        }
    }

    /// <summary>The node's rect in its own local space (y-up).</summary>
    public RectF LocalRect
    {
        get
        {
            var s = Size;
            return new RectF(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    public Vector2 LossyScale
    {
        get
        {
            var s = LocalScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p.LocalScale;
            return s;
        }
    }

    public override string ToString() => Name;
}

/// <summary>An axis-aligned rectangle; Y is the bottom edge in y-up spaces.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public RectF Intersect(RectF o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
