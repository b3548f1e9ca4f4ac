/*
 * Forwards static calls to the manager of the current runtime, looked up anew on each call, so no
 * tween state is held here.
 */
using System.Numerics;

namespace Numbloom.Engine.Tweening;

/// <summary>The tween module of the running loop (<see cref="Runtime.Current"/>), for code that has no runtime at hand.</summary>
public static class Tweens
{
    /// <summary>
    /// Throws when no runtime is current, so even queries such as IsTweening fail instead of
    /// answering false.
    /// </summary>
    private static TweenManager Manager =>
        (Runtime.Current ?? throw new InvalidOperationException("Tweens need a running Runtime.")).Tweens;

    public static Sequence Sequence() => Manager.Sequence();

    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Manager.To(getter, setter, endValue, duration);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Manager.To(getter, setter, endValue, duration);

    /// <summary>
    /// The delay becomes the length of one loop: 2 seconds with SetLoops(3) calls back at about 2,
    /// 4 and 6 seconds.
    /// </summary>
    public static Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = false) =>
        Manager.DelayedCall(delay, callback, ignoreTimeScale);

    public static int Kill(int id, bool complete = false) => Manager.Kill(id, complete);

    public static int Kill(string id, bool complete = false) => Manager.Kill(id, complete);

    /// <summary>
    /// Targets match by reference, so an equal but distinct object finds nothing.
    /// </summary>
    public static int KillTarget(object target, bool complete = false) => Manager.KillTarget(target, complete);

    public static bool IsTweening(int id) => Manager.IsTweening(id);

    public static bool IsTweening(object target) => Manager.IsTweening(target);

    public static int ActiveCount => Manager.ActiveCount;
}
