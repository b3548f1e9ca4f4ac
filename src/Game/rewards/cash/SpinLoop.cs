using Numbloom.Engine;

/// <summary>Turns its object at a steady speed, for ray wheels and glows.</summary>
public sealed class SpinLoop : Component
{
    public float degreesPerSecond = 10f;

    protected override void Update() => Node.LocalRotation = (Node.LocalRotation + degreesPerSecond * Time.DeltaTime) % 360f;
}
