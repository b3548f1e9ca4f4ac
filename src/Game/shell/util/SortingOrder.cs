using Numbloom.Engine;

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
