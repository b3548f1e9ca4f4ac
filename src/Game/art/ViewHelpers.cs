using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>Shrinks its node on windows narrower than <see cref="designWidth"/>, so the layout always fits.</summary>
public sealed class FitToWidth : Component
{
    public float designWidth = 1080f;
    private float _appliedFor = -1f;

    protected override void Update()
    {
        float width = Canvas.DesignWidth(Runtime);
        if (width == _appliedFor) return;
        _appliedFor = width;
        float scale = MathF.Min(1f, width / designWidth);
        Node.LocalScale = new Vector2(scale, scale);
    }

    protected override void Start() => Update();
}

/// <summary>Shows the same text as another label (a drop shadow under it).</summary>
public sealed class MirrorText : Component
{
    public Label source;
    private Label? _own;

    protected override void Update()
    {
        _own ??= Node.GetComponent<Label>();
        if (_own != null && source != null) _own.CopyTextFrom(source);
    }
}

/// <summary>Keeps its label's opacity at a fixed share of another graphic's.</summary>
public sealed class FollowAlpha : Component
{
    public Graphic source;
    public float share = 0.8f;
    private Graphic? _own;

    protected override void Update()
    {
        _own ??= Node.GetComponent<Graphic>();
        if (_own != null && source != null) _own.Alpha = source.Alpha * share;
    }
}
