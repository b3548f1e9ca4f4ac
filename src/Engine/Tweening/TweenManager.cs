namespace Numbloom.Engine.Tweening;

// Placeholder until the tween module lands.
public sealed class TweenManager
{
    private readonly Runtime _runtime;
    internal TweenManager(Runtime runtime) => _runtime = runtime;
    internal void UpdateDelayedCalls() { }
    internal void Update() { }
    internal void KillLinkedTo(Node node) { }
}
