/*
 * Rescales its node each frame by multiplying the scale captured in Awake by an interpolated
 * factor, reversing direction after each leg.
 */
using System.Numerics;
using Numbloom.Engine;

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
        // The clamp stops a late frame overshooting the target; a zero or negative duration jumps
        // straight to it.
        float t = duration > 0f ? Math.Clamp(timer / duration, 0f, 1f) : 1f;
        Node.LocalScale = _baseScale * (from + (to - from) * t);
        if (timer > duration)
        {
            // Time past duration is dropped, not carried into the next leg.
            timer = 0f;
            isScaleUp = !isScaleUp;
        }
    }
}
