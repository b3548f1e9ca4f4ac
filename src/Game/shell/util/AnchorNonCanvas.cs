using System.Numerics;
using Numbloom.Engine;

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
