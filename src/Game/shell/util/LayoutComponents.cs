using System.Numerics;
using Numbloom.Engine;

/// <summary>
/// Fits a piece of the 1080 x 1920 portrait design to the screen's aspect. Narrower screens scale the
/// object down by <see cref="WidthScaleAll"/>; wider ones can stretch its width. Acts once, when it starts.
/// </summary>
public sealed class UIWidthScaler : Component
{
    public const float DESIGN_WIDTH = 1080f;
    public const float DESIGN_HEIGHT = 1920f;

    public bool keepActualSizeX = true;
    public bool keepActualSizeY = true;

    private static Vector2 ScreenPixels => Runtime.Current?.ScreenPixels ?? new Vector2(DESIGN_WIDTH, DESIGN_HEIGHT);

    /// <summary>The narrow-screen factor: below 1 on screens narrower than 9:16, else 1.</summary>
    public static float WidthScaleAll => WidthScaleFor(ScreenPixels);

    /// <summary>The canvas width in design units.</summary>
    public static float CanvasSizeDeltaX => CanvasWidthFor(ScreenPixels);

    internal static float WidthScaleFor(Vector2 screen)
    {
        float wRatio = screen.X / DESIGN_WIDTH, hRatio = screen.Y / DESIGN_HEIGHT;
        return wRatio < hRatio ? wRatio / hRatio : 1f;
    }

    internal static float CanvasWidthFor(Vector2 screen)
    {
        float wRatio = screen.X / DESIGN_WIDTH, hRatio = screen.Y / DESIGN_HEIGHT;
        return wRatio <= hRatio ? DESIGN_WIDTH : screen.X * DESIGN_HEIGHT / screen.Y;
    }

    protected override void Start()
    {
        var screen = ScreenPixels;
        float wRatio = screen.X / DESIGN_WIDTH, hRatio = screen.Y / DESIGN_HEIGHT;
        float scale = WidthScaleFor(screen);
        Node.LocalScale = new Vector2(scale, scale);

        var size = Node.Size;
        if (keepActualSizeY && wRatio < hRatio) size.Y /= Node.LocalScale.Y;
        if (keepActualSizeX && hRatio < wRatio) size.X *= wRatio / hRatio;
        SetRectSize(Node, size);

        Enabled = false;
    }

    // A stretched rect stores its size as a margin over the parent's.
    private static void SetRectSize(Node node, Vector2 size) =>
        node.Size = node.StretchToParent && node.Parent != null ? size - node.Parent.Size : size;
}

/// <summary>What <see cref="AnchorNonCanvas"/> needs of an orthographic camera, in world units.</summary>
public sealed record OrthographicCamera(Vector2 position, float orthographicSize, float aspect);

public enum AnchorDirection
{
    None = 0,
    Left = 1,
    Right = 2,
    Up = 3,
    Down = 4,
}

/// <summary>Pins a world object to one edge of the camera's view, <see cref="anchorOffset"/> inside it. Acts once, when created.</summary>
public sealed class AnchorNonCanvas : Component
{
    public OrthographicCamera? targetCamera;
    public float anchorOffset;
    public AnchorDirection anchorDirection;

    protected override void Awake()
    {
        var camera = targetCamera;
        if (camera == null) return;
        float height = 2f * camera.orthographicSize;
        float width = height * camera.aspect;
        var position = Node.LocalPosition;
        switch (anchorDirection)
        {
            case AnchorDirection.Left: position.X = camera.position.X - width / 2f + anchorOffset; break;
            case AnchorDirection.Right: position.X = camera.position.X + width / 2f - anchorOffset; break;
            case AnchorDirection.Up: position.Y = camera.position.Y + height / 2f - anchorOffset; break;
            case AnchorDirection.Down: position.Y = camera.position.Y - height / 2f + anchorOffset; break;
        }
        Node.LocalPosition = position;
    }
}

/// <summary>The sorting layer and order a renderer of world sprites and meshes draws with.</summary>
public sealed class SortingRenderer : Component
{
    public string sortingLayerName = "Default";
    public int sortingOrder;
}

/// <summary>Keeps the renderer on its object on <see cref="layerName"/> / <see cref="order"/>.</summary>
public sealed class MeshSortingOrder : Component
{
    public string layerName = "Default";
    public int order;

    private SortingRenderer? _renderer;

    protected override void Awake()
    {
        _renderer = Node.GetComponent<SortingRenderer>();
        Apply();
    }

    protected override void Update()
    {
        if (_renderer != null && (_renderer.sortingLayerName != layerName || _renderer.sortingOrder != order)) Apply();
    }

    private void Apply()
    {
        if (_renderer == null) return;
        _renderer.sortingLayerName = layerName;
        _renderer.sortingOrder = order;
    }
}

/// <summary>Places a sprite at a fixed offset above a base sorting order set by its owner.</summary>
public sealed class SortingOrderOffsetHandler : Component
{
    public int sortingOrderOffset;
    public SortingRenderer? spriteRenderer;

    protected override void Awake() => spriteRenderer ??= Node.GetComponent<SortingRenderer>();

    public void setBaseSortingOrder(int baseOrder)
    {
        if (spriteRenderer != null) spriteRenderer.sortingOrder = baseOrder + sortingOrderOffset;
    }
}

/// <summary>Pulses the object's scale between <see cref="scale"/> and 1, <see cref="duration"/> seconds each way, starting large.</summary>
public sealed class ScalerLoop : Component
{
    public float scale = 1.1f;
    public float duration = 0.5f;

    private Vector2 _baseScale;
    private bool isScaleUp;
    private float timer;

    protected override void Awake() => _baseScale = Node.LocalScale;

    protected override void Update()
    {
        timer += Time.DeltaTime;
        float from = isScaleUp ? 1f : scale, to = isScaleUp ? scale : 1f;
        float t = duration > 0f ? Math.Clamp(timer / duration, 0f, 1f) : 1f;
        Node.LocalScale = _baseScale * (from + (to - from) * t);
        if (timer > duration)
        {
            timer = 0f;
            isScaleUp = !isScaleUp;
        }
    }
}

/// <summary>Switches between two objects (by default its first two children): one shown, the other hidden.</summary>
public sealed class TwoStateObject : Component
{
    public Node? obj1;
    public Node? obj2;

    protected override void Awake()
    {
        obj1 ??= Node.GetChild(0);
        obj2 ??= Node.GetChild(1);
    }

    public void setState1()
    {
        obj1.setActiveTrue();
        obj2.setActiveFalse();
    }

    public void setState2()
    {
        obj1.setActiveFalse();
        obj2.setActiveTrue();
    }

    public bool isState1() => obj1 != null && obj1.ActiveSelf;
}
