using System.Numerics;

namespace Numbloom.Engine.Tweening;

/// <summary>
/// The offsets a shake or punch passes through, drawn when the tween starts. The path ends at zero, so the
/// animated value comes back to where it started. The buffer stays with the pooled tween between uses.
/// </summary>
internal sealed class OscillationPath
{
    private Vector2[] _points = new Vector2[16];
    private int _count;

    // Growing segment lengths make the motion settle: segment i lasts in proportion to i + 1.
    private bool _growingSegments;

    /// <summary>Random directions, each roughly opposite the last (within <paramref name="randomness"/> degrees).</summary>
    public void BuildShake(float duration, Vector2 strength, int vibrato, float randomness, bool fadeOut)
    {
        int count = SegmentCount(duration, vibrato);
        Reserve(count);
        randomness = Math.Clamp(randomness, 0f, 180f);
        float angle = GameRandom.Effects.Range(0f, 360f);
        for (int i = 0; i < count - 1; i++)
        {
            if (i > 0) angle = angle - 180f + GameRandom.Effects.Range(-randomness, randomness);
            float fade = fadeOut ? 1f - (float)i / count : 1f;
            float radians = angle * (MathF.PI / 180f);
            _points[i] = new Vector2(MathF.Cos(radians) * strength.X, MathF.Sin(radians) * strength.Y) * fade;
        }
        _points[count - 1] = Vector2.Zero;
        _count = count;
        _growingSegments = fadeOut;
    }

    /// <summary>Out along the punch, back against it (scaled by elasticity), shrinking each swing.</summary>
    public void BuildPunch(float duration, Vector2 punch, int vibrato, float elasticity)
    {
        int count = SegmentCount(duration, vibrato);
        Reserve(count);
        elasticity = Math.Clamp(elasticity, 0f, 1f);
        float magnitude = punch.Length();
        Vector2 direction = magnitude > 0f ? punch / magnitude : Vector2.Zero;
        float decay = magnitude / count;
        float power = magnitude;
        for (int i = 0; i < count - 1; i++)
        {
            if (i == 0) _points[i] = punch;
            else if (i % 2 != 0) _points[i] = -direction * MathF.Min(magnitude, power * elasticity);
            else _points[i] = direction * MathF.Min(magnitude, power);
            power -= decay;
        }
        _points[count - 1] = Vector2.Zero;
        _count = count;
        _growingSegments = true;
    }

    /// <summary>Offset at normalised time <paramref name="u"/>; the ease shapes each segment.</summary>
    public Vector2 Evaluate(float u, Ease ease, float overshoot, float period)
    {
        if (u <= 0f) return Vector2.Zero;
        if (u >= 1f) return _points[_count - 1];
        float segmentStart = 0f;
        for (int i = 0; i < _count; i++)
        {
            float segmentEnd = SegmentEnd(i);
            if (u < segmentEnd || i == _count - 1)
            {
                float local = Math.Clamp((u - segmentStart) / (segmentEnd - segmentStart), 0f, 1f);
                Vector2 from = i == 0 ? Vector2.Zero : _points[i - 1];
                return from + (_points[i] - from) * EaseFunctions.Evaluate(ease, local, overshoot, period);
            }
            segmentStart = segmentEnd;
        }
        return Vector2.Zero;
    }

    private float SegmentEnd(int i) => _growingSegments
        ? (i + 1f) * (i + 2f) / (_count * (_count + 1f))
        : (i + 1f) / _count;

    private static int SegmentCount(float duration, int vibrato) => Math.Max(2, (int)(vibrato * duration));

    private void Reserve(int count)
    {
        if (_points.Length < count) _points = new Vector2[Math.Max(count, _points.Length * 2)];
    }
}
