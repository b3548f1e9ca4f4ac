using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Particles;
using Numbloom.Engine.UI;

/// <summary>
/// The board's bursts of small shapes that fly out, fall, shrink and fade (explosions, impacts, confetti,
/// trails) as engine particle effects: each is made once with its pool and replayed in the colours of its use.
/// </summary>
public static class BurstFx
{
    /// <summary>
    /// A burst of <paramref name="count"/> shapes thrown every way at once. <paramref name="overlapping"/> is how
    /// many of its plays may still be alive together (a trail replays before the last play has faded).
    /// </summary>
    public static ParticleEffect create(Node parent, string name, int count, ShapeKind kind, int points = 5,
        float innerRatio = 1f, int overlapping = 1)
    {
        var node = Ui.CreateNode(parent, name, Vector2.Zero);
        var fx = node.AddComponent<ParticleEffect>();
        fx.PlayOnStart = false;
        fx.MaxParticles = count * Math.Max(1, overlapping);
        fx.Duration = 0f;
        fx.Bursts = new[] { new ParticleBurst(0f, count) };
        fx.Spread = 360f;
        fx.StartSpeed = new FloatRange(300f, 900f);
        fx.Gravity = new Vector2(0f, -1600f);
        fx.Drag = 1.5f;
        fx.Lifetime = new FloatRange(0.45f, 0.9f);
        fx.StartSize = new FloatRange(14f, 34f);
        fx.SizeAtBirth = 1f;
        fx.SizeAtDeath = 0.4f;
        fx.StartRotation = new FloatRange(0f, 360f);
        fx.RotationSpeed = new FloatRange(-540f, 540f);
        fx.Shape = new ShapeStyle
        {
            Kind = kind, Points = points, InnerRatio = innerRatio, Thickness = 8f, CornerRadius = 6f,
            Color = Color.White, BottomColor = Color.White,
        };
        // Each piece darkens towards its lower edge: solid bits of stuff, not flat cut-outs.
        fx.Shading = 0.4f;
        return fx;
    }

    /// <summary>Plays the burst going from <paramref name="start"/> to <paramref name="end"/> as it fades out.</summary>
    public static void play(this ParticleEffect fx, Color start, Color end)
    {
        fx.StartColor = start;
        fx.EndColor = end.WithAlpha(0f);
        fx.Play();
    }
}
