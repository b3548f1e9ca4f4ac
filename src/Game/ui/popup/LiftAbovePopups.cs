using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>
/// Shows a piece of the game screen in front of the popups and their dim for a while (the counter a reward
/// flies into), where and as large as it shows in its own place, without catching touches there; then puts
/// it back. Should its screen go away meanwhile, it goes with it.
/// </summary>
public sealed class LiftAbovePopups : Component
{
    private Node? _home;
    private int _index;
    private Vector2 _position, _scale;
    private FadeGroup? _touches;

    public bool isLifted => _home != null;

    public static LiftAbovePopups of(Node node) => node.GetComponent<LiftAbovePopups>() ?? node.AddComponent<LiftAbovePopups>();

    /// <summary>Moves the node to the front of the popup layer; nothing when there is none or it is lifted already.</summary>
    public void lift()
    {
        var layer = CanvasGlobal.instanceTransform;
        var home = Node.Parent;
        if (_home != null || layer == null || home == null || home == layer) return;
        var world = Node.WorldPosition;
        var shown = Node.LossyScale;
        _home = home;
        _index = Node.GetSiblingIndex();
        _position = Node.LocalPosition;
        _scale = Node.LocalScale;
        Node.SetParent(layer);
        var layerScale = layer.LossyScale;
        Node.LocalScale = new Vector2(shown.X / layerScale.X, shown.Y / layerScale.Y);
        Node.WorldPosition = world;
        _touches ??= Node.GetComponent<FadeGroup>() ?? Node.AddComponent<FadeGroup>();
        _touches.BlocksRaycasts = false;
    }

    /// <summary>Back where it came from, as it was there.</summary>
    public void putBack()
    {
        var home = _home;
        if (home == null) return;
        _home = null;
        if (_touches != null) _touches.BlocksRaycasts = true;
        if (home.IsDestroyed)
        {
            Runtime.Destroy(Node);
            return;
        }
        Node.SetParent(home, _index);
        Node.LocalPosition = _position;
        Node.LocalScale = _scale;
    }

    protected override void Update()
    {
        if (_home != null && _home.IsDestroyed) putBack();
    }
}
