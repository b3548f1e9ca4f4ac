/*
 * Simulates a burst of shapes by hand on pooled UI images. Call build first to create the hidden
 * images and their shard records; play then gives the shards random motion and shows them. Update
 * moves the shards and apply copies their state to the images, until all have outlived their life
 * and stop hides them.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>
/// A burst of small shapes that fly out, fall and fade: the board's explosion, impact and confetti effects.
/// The shapes are made once; <see cref="play"/> restarts them, so a replayed burst allocates nothing.
/// </summary>
public sealed class ShardBurst : Component
{
    private struct Shard
    {
        public Vector2 position, velocity;
        public float spin, life, age, size;
    }

    /// <summary>
    /// Parallel to _shards: image i draws shard i, and build gives both arrays the same length.
    /// </summary>
    private Image[] _images = Array.Empty<Image>();
    private Shard[] _shards = Array.Empty<Shard>();
    private Color _startColor, _endColor;
    private bool _playing;
    /// <summary>
    /// One generator with a fixed seed for all bursts, so the same order of plays gives the same
    /// shapes on each run.
    /// </summary>
    private static readonly Random Cosmetic = new(7421);

    /// <summary>
    /// Speed, life and size ranges are read when play starts; gravity and drag are read on each
    /// update, so changing them also affects shards in flight.
    /// </summary>
    public float speedMin = 300f, speedMax = 900f;
    public float gravity = -1600f;
    public float lifeMin = 0.45f, lifeMax = 0.9f;
    public float sizeMin = 14f, sizeMax = 34f;
    public float drag = 1.5f;

    /// <summary>How fast the burst runs: 1 normal, 2 twice as fast.</summary>
    public float simulationSpeed = 1f;

    public bool isPlaying => _playing;

    /// <summary>Makes <paramref name="count"/> shapes of one kind; call once when the effect is built.</summary>
    public void build(int count, ShapeKind kind, int points = 5, float innerRatio = 1f)
    {
        // A second call would add new child images without removing the earlier ones.
        _images = new Image[count];
        _shards = new Shard[count];
        for (int i = 0; i < count; i++)
        {
            var image = Ui.CreateImage(Node, "Shard", new Vector2(20f, 20f), Color.White, kind);
            image.Points = points;
            image.InnerRatio = innerRatio;
            image.RaycastTarget = false;
            image.Node.SetActive(false);
            _images[i] = image;
        }
    }

    public void play(Color start, Color end)
    {
        _startColor = start;
        _endColor = end;
        for (int i = 0; i < _shards.Length; i++)
        {
            float angle = (float)(Cosmetic.NextDouble() * Math.PI * 2);
            float speed = lerp(speedMin, speedMax, (float)Cosmetic.NextDouble());
            _shards[i] = new Shard
            {
                position = Vector2.Zero,
                velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                spin = lerp(-540f, 540f, (float)Cosmetic.NextDouble()),
                life = lerp(lifeMin, lifeMax, (float)Cosmetic.NextDouble()),
                size = lerp(sizeMin, sizeMax, (float)Cosmetic.NextDouble()),
                age = 0f,
            };
            var node = _images[i].Node;
            node.LocalPosition = Vector2.Zero;
            node.Size = new Vector2(_shards[i].size, _shards[i].size);
            node.SetActive(true);
        }
        // With no shapes built there is nothing to run, so the burst stays idle.
        _playing = _shards.Length > 0;
        // Sets colour and scale at once, so the images do not show the end state of the last play.
        apply();
    }

    public void stop()
    {
        _playing = false;
        for (int i = 0; i < _images.Length; i++) _images[i].Node.SetActive(false);
    }

    protected override void Update()
    {
        if (!_playing) return;
        float dt = Time.DeltaTime * simulationSpeed;
        bool any = false;
        for (int i = 0; i < _shards.Length; i++)
        {
            ref var s = ref _shards[i];
            if (s.age >= s.life) continue;
            s.age += dt;
            // At dt = 1/60 and drag 1.5 this keeps 97.5% of the velocity. The floor of 0 stops a
            // long frame from reversing it.
            s.velocity *= MathF.Max(0f, 1f - drag * dt);
            s.velocity.Y += gravity * dt;
            s.position += s.velocity * dt;
            any = true;
        }
        apply();
        // A shard that expires in this pass still counts as active, so the burst stops on the
        // following update.
        if (!any) stop();
    }

    private void apply()
    {
        for (int i = 0; i < _shards.Length; i++)
        {
            ref var s = ref _shards[i];
            var image = _images[i];
            // Also covers a life of 0, which would otherwise divide by zero below.
            if (s.age >= s.life)
            {
                if (image.Node.ActiveSelf) image.Node.SetActive(false);
                continue;
            }
            float t = s.age / s.life;
            image.Node.LocalPosition = s.position;
            image.Node.LocalRotation += s.spin * Time.DeltaTime * simulationSpeed;
            // Shrinks from full size to 0.4 at the end of life.
            float scale = 1f - 0.6f * t;
            image.Node.LocalScale = new Vector2(scale, scale);
            // Opacity falls slowly at first, then faster: 0.75 of the start alpha at half life, 0
            // at the end. The end colour's own alpha is not used.
            image.Color = Color.Lerp(_startColor, _endColor, t).WithAlpha((1f - t * t) * _startColor.A);
        }
    }

    private static float lerp(float a, float b, float t) => a + (b - a) * t;
}
