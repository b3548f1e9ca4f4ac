using System.Numerics;

namespace Numbloom.Engine.Tweening;

/// <summary>Tweens of a node's transform and of opacity. Each sets the animated object as the tween's target.</summary>
public static class NodeTweenExtensions
{
    public static Tween DOLocalMove(this Node n, Vector2 to, float duration) =>
        ManagerOf(n).NodeTween(TweenKind.LocalPosition, n, to, duration);

    public static Tween DOLocalMoveX(this Node n, float to, float duration) =>
        ManagerOf(n).NodeTween(TweenKind.LocalX, n, to, duration);

    public static Tween DOLocalMoveY(this Node n, float to, float duration) =>
        ManagerOf(n).NodeTween(TweenKind.LocalY, n, to, duration);

    /// <summary>Moves the node's origin to a point in world (root) space.</summary>
    public static Tween DOMove(this Node n, Vector2 worldTo, float duration) =>
        ManagerOf(n).NodeTween(TweenKind.WorldPosition, n, worldTo, duration);

    public static Tween DOScale(this Node n, float to, float duration) =>
        ManagerOf(n).NodeTween(TweenKind.Scale, n, new Vector2(to, to), duration);

    public static Tween DOScale(this Node n, Vector2 to, float duration) =>
        ManagerOf(n).NodeTween(TweenKind.Scale, n, to, duration);

    /// <summary>Turns the local rotation to <paramref name="degrees"/> (counter-clockwise), by the plain difference, never wrapped.</summary>
    public static Tween DORotate(this Node n, float degrees, float duration) =>
        ManagerOf(n).NodeTween(TweenKind.Rotation, n, degrees, duration);

    /// <summary>
    /// Shakes the local position around where it is when the shake starts and comes back there.
    /// <paramref name="vibrato"/> is swings per second, <paramref name="randomness"/> (0..180 degrees) how far each
    /// swing may turn from straight back; with <paramref name="fadeOut"/> the swings shrink and slow down.
    /// Directions come from <see cref="GameRandom"/>, so a seed replays them.
    /// </summary>
    public static Tween DOShakePosition(this Node n, float duration, float strength, int vibrato = 10,
                                        float randomness = 90, bool fadeOut = true) =>
        n.DOShakePosition(duration, new Vector2(strength, strength), vibrato, randomness, fadeOut);

    public static Tween DOShakePosition(this Node n, float duration, Vector2 strength, int vibrato = 10,
                                        float randomness = 90, bool fadeOut = true) =>
        ManagerOf(n).ShakeTween(n, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>
    /// Bounces the scale out by <paramref name="punch"/> and back, swinging past the start by up to
    /// <paramref name="elasticity"/> (0..1) of each swing, and ends at the starting scale.
    /// </summary>
    public static Tween DOPunchScale(this Node n, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        ManagerOf(n).PunchTween(n, punch, duration, vibrato, elasticity);

    public static Tween DOFade(this IAlphaTarget t, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        var runtime = (t as Component)?.Node?.Runtime ?? CurrentRuntime();
        return runtime.Tweens.AlphaTween(t, to, duration);
    }

    private static TweenManager ManagerOf(Node n)
    {
        ArgumentNullException.ThrowIfNull(n);
        return (n.Runtime ?? CurrentRuntime()).Tweens;
    }

    private static Runtime CurrentRuntime() =>
        Runtime.Current ?? throw new InvalidOperationException("Tweens need a running Runtime.");
}
