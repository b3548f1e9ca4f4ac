/*
 * Builds the node trees of the board's effects in code. A builder makes a root under the given
 * parent, adds the component that runs the effect, then hangs still shapes and particle bursts
 * below it and stores them in that component's fields. Bursts start from the defaults in
 * BurstFx.create, which the builders then override, and they do not play until something calls
 * play on them. The cash explosion extends the normal one, and the rainbow and hammer blasts share
 * the same burst of bills.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Particles;
using Numbloom.Engine.UI;

/// <summary>Builders of the board's effect templates: explosions, magic, rainbow and hammer blasts.</summary>
public static class EffectArt
{
    // A trail replays every 0.06 s and each play lives up to 0.5 s.
    private const int TRAIL_OVERLAP = 9;

    private static Image shape(Node parent, string name, Vector2 size, Color color, ShapeKind kind,
        Vector2 position = default, int points = 5, float innerRatio = 1f)
    {
        // No corner radius is passed, so it starts at 0 and callers that want round corners set it
        // on the returned image.
        var image = Ui.CreateImage(parent, name, size, color, kind, position: position);
        image.Points = points;
        image.InnerRatio = innerRatio;
        // Effects are decoration and must not catch pointer input meant for what lies under them.
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Callers change only what differs from the defaults: speed 300 to 900, gravity -1600,
    /// lifetime 0.45 to 0.9 s, size 14 to 34.
    /// </summary>
    private static ParticleEffect burst(Node parent, string name, int count, ShapeKind kind, int points = 5,
        float innerRatio = 1f, int overlapping = 1) =>
        BurstFx.create(parent, name, count, kind, points, innerRatio, overlapping);

    /// <summary>A suit's explosion: chunks of the tile colour, sparkles of its accent and a flash ring.</summary>
    public static Node buildExplosion(Node parent, SuitPalette palette)
    {
        var root = Ui.CreateNode(parent, "CellExplosionFx", Vector2.Zero);
        var fx = root.AddComponent<CellExplosionFx>();
        fx.startColor = palette.top;
        fx.endColor = palette.bottom;
        var chunks = burst(root, "Chunks", 12, ShapeKind.RoundedRect);
        var sparkles = burst(root, "Sparkles", 8, ShapeKind.Polygon, 4, 0.35f);
        // Faster than the chunks and with gravity of -600 instead of -1600, the sparkles fly
        // further out and fall more slowly.
        sparkles.StartSpeed = new FloatRange(500f, 1100f);
        sparkles.StartSize = new FloatRange(18f, 30f);
        sparkles.Gravity = new Vector2(0f, -600f);
        // The flash is a single particle with no speed, gravity or spin, so it stays at the centre
        // for its 0.25 s, shrinking from 200 to 80 by the default death size of 0.4.
        var ring = burst(root, "Flash", 1, ShapeKind.Ring);
        ring.StartSpeed = 0f;
        ring.StartSize = 200f;
        ring.Lifetime = 0.25f;
        ring.Gravity = Vector2.Zero;
        ring.RotationSpeed = 0f;
        fx.listFxAffectedByGameSpeed.Add(chunks);
        fx.listFxAffectedByGameSpeed.Add(sparkles);
        fx.listFxAffectedByGameSpeed.Add(ring);
        return root;
    }

    /// <summary>The cash cell's explosion: green bills and gold coins.</summary>
    public static Node buildCashExplosion(Node parent)
    {
        var root = buildExplosion(parent, Palette.cash);
        // Relies on buildExplosion putting CellExplosionFx on the root itself; moved to a child,
        // this lookup would give null.
        var fx = root.GetComponent<CellExplosionFx>()!;
        // Replaces the start and end colours that buildExplosion took from the palette.
        fx.startColor = Color.FromRgb(0xB8FF9E);
        fx.endColor = Color.FromRgb(0xFFD54A);
        var coins = burst(root, "Coins", 10, ShapeKind.Ellipse);
        coins.StartSize = new FloatRange(22f, 36f);
        fx.listFxAffectedByGameSpeed.Add(coins);
        return root;
    }

    /// <summary>A suit's magic blast: a glowing orb with the suit's star, a sparkle trail and an impact burst.</summary>
    public static Node buildMagicBlast(Node parent, SuitPalette palette)
    {
        var root = Ui.CreateNode(parent, "MagicBlast", new Vector2(120f, 120f));
        var blast = root.AddComponent<MagicBlast>();
        // The visible orb has a node of its own, while the trail and impact bursts hang from the
        // root, so moving or hiding the orb's node leaves the bursts alone.
        var child = Ui.CreateNode(root, "blastChild", new Vector2(120f, 120f));
        // The parts share one centre and nest by size: glow 150, halo 116, orb 90, star 70.
        shape(child, "Glow", new Vector2(150f, 150f), palette.top.WithAlpha(0.35f), ShapeKind.Ellipse);
        var orb = shape(child, "Orb", new Vector2(90f, 90f), palette.rim, ShapeKind.Ellipse);
        orb.Gradient = true;
        orb.BottomColor = palette.bottom;
        shape(child, "Star", new Vector2(70f, 70f), Color.White.WithAlpha(0.9f), ShapeKind.Polygon, points: 4, innerRatio: 0.35f);
        var halo = shape(child, "Halo", new Vector2(116f, 116f), palette.accent.WithAlpha(0.8f), ShapeKind.Ring);
        halo.Thickness = 6f;
        blast.blastChild = child;

        // Room for 6 x 9 = 54 particles, so a replay does not run out while pieces of earlier
        // plays are still fading.
        var trailBurst = burst(root, "TrailBurst", 6, ShapeKind.Polygon, 4, 0.4f, TRAIL_OVERLAP);
        trailBurst.StartSpeed = new FloatRange(40f, 160f);
        trailBurst.Gravity = new Vector2(0f, -200f);
        trailBurst.Lifetime = new FloatRange(0.25f, 0.45f);
        trailBurst.StartSize = new FloatRange(12f, 26f);
        var trail = root.AddComponent<TrailEmitter>();
        trail.burst = trailBurst;
        trail.startColor = palette.rim;
        trail.endColor = palette.accent;
        blast.trail = trail;

        // Made without overlap, so its pool holds the 16 pieces of one play.
        var impact = burst(root, "Impact", 16, ShapeKind.Polygon, 4, 0.35f);
        impact.StartSpeed = new FloatRange(400f, 1200f);
        impact.StartSize = new FloatRange(20f, 44f);
        impact.Gravity = new Vector2(0f, -400f);
        blast.impactFx = impact;
        blast.impactStart = Color.White;
        blast.impactEnd = palette.top;
        return root;
    }

    /// <summary>
    /// Packed RGB values in rainbow order. The array's length sets the number and spacing of the
    /// petals, and its colours also serve the sparks and the confetti.
    /// </summary>
    private static readonly uint[] RainbowColors =
        { 0xFF4D4D, 0xFF9F1C, 0xFFE14D, 0x5CE65C, 0x3DB8FF, 0x6A6BFF, 0xC86BFF };

    /// <summary>The rainbow blast: a spinning seven-colour wheel with circling sparkles.</summary>
    public static Node buildRainbowBlast(Node parent)
    {
        var root = Ui.CreateNode(parent, "RainbowBlast", new Vector2(160f, 160f));
        var blast = root.AddComponent<RainbowBlast>();
        var wheel = Ui.CreateNode(root, "iconRotation", new Vector2(160f, 160f));
        blast.iconRotation = wheel.AddComponent<Spinner>();
        shape(wheel, "Glow", new Vector2(210f, 210f), new Color(1f, 1f, 1f, 0.25f), ShapeKind.Ellipse);
        for (int i = 0; i < RainbowColors.Length; i++)
        {
            // Spreads the petals evenly on a circle of radius 52. With seven colours the step is
            // about 51.4 degrees, so petal 1 sits near (32, 41); neighbours are about 45 apart
            // and, being 70 wide, overlap.
            float angle = i * MathF.PI * 2f / RainbowColors.Length;
            var petal = shape(wheel, "Petal", new Vector2(70f, 70f), Color.FromRgb(RainbowColors[i]), ShapeKind.Ellipse,
                new Vector2(MathF.Cos(angle) * 52f, MathF.Sin(angle) * 52f));
            petal.Gradient = true;
            // The lower edge is the petal's own colour mixed a quarter of the way to black.
            petal.BottomColor = Color.Lerp(Color.FromRgb(RainbowColors[i]), Color.Black, 0.25f);
        }
        // The petals end 52 - 35 = 17 units from the centre, and the core fills that gap.
        shape(wheel, "Core", new Vector2(70f, 70f), Color.White, ShapeKind.Polygon, points: 8, innerRatio: 0.5f);

        // The sparks hang from their own node beside the wheel, so the wheel's spin does not carry
        // them along.
        var mover = Ui.CreateNode(root, "Mover", Vector2.Zero);
        blast.moveParticleController = mover.AddComponent<ParticleMover>();
        for (int i = 0; i < 10; i++)
        {
            float angle = i * MathF.PI * 2f / 10f;
            // Ten sparks share seven colours, so the index wraps: spark 7 takes colour 0 again.
            var spark = shape(mover, "Spark", new Vector2(22f, 22f), Color.FromRgb(RainbowColors[i % RainbowColors.Length]),
                ShapeKind.Polygon, new Vector2(MathF.Cos(angle) * 150f, MathF.Sin(angle) * 150f), 4, 0.4f);
            blast.moveParticleController.particles.Add(spark.Node);
        }

        var trailBurst = burst(root, "TrailBurst", 6, ShapeKind.Ellipse, overlapping: TRAIL_OVERLAP);
        trailBurst.StartSpeed = new FloatRange(30f, 120f);
        trailBurst.Gravity = new Vector2(0f, -150f);
        // The longest life here, 0.5 s, is what TRAIL_OVERLAP is sized for: 0.5 / 0.06 is about
        // 8.3, rounded up to 9. A longer life needs a larger overlap.
        trailBurst.Lifetime = new FloatRange(0.3f, 0.5f);
        var trail = root.AddComponent<TrailEmitter>();
        trail.burst = trailBurst;
        trail.startColor = Color.FromRgb(0xFFE14D);
        trail.endColor = Color.FromRgb(0xC86BFF);
        blast.fxTrail = trail;

        blast.fxBlast = burst(root, "Confetti", 40, ShapeKind.RoundedRect);
        blast.fxBlast.StartSpeed = new FloatRange(600f, 1800f);
        blast.fxBlast.Lifetime = new FloatRange(0.8f, 1.4f);
        // The confetti gets the whole rainbow as a list, where other bursts rely on a single start
        // colour.
        blast.fxBlast.StartColors = rainbowColours();
        blast.fxBlast.Aspect = 0.5f;
        blast.fxCash = cashBurst(root);
        // Throws the bills harder than the default 300 to 900, which the hammer's cash burst
        // keeps.
        blast.fxCash.StartSpeed = new FloatRange(500f, 1300f);
        blast.listFxAffectedByGameSpeed.Add(blast.fxBlast);
        blast.listFxAffectedByGameSpeed.Add(blast.fxCash);
        blast.listFxAffectedByGameSpeed.Add(trailBurst);
        return root;
    }

    /// <summary>
    /// Unpacks RainbowColors into a new array on each call, so a caller that changes its copy does
    /// not affect others.
    /// </summary>
    private static Color[] rainbowColours()
    {
        var colours = new Color[RainbowColors.Length];
        for (int i = 0; i < colours.Length; i++) colours[i] = Color.FromRgb(RainbowColors[i]);
        return colours;
    }

    /// <summary>Green bills in a few shades, wider than tall, tumbling out.</summary>
    private static ParticleEffect cashBurst(Node root)
    {
        var cash = burst(root, "CashBurst", 18, ShapeKind.RoundedRect);
        cash.StartSize = new FloatRange(34f, 54f);
        cash.Aspect = 0.55f;
        cash.StartColors = new[] { Color.FromRgb(0x7CFF8A), Color.FromRgb(0x4CD964), Color.FromRgb(0x2EB84E), Color.FromRgb(0xB8FF9E) };
        return cash;
    }

    /// <summary>The hammer: a wooden handle and a steel head on a pivot near the handle's end.</summary>
    public static Node buildHammerBlast(Node parent)
    {
        var root = Ui.CreateNode(parent, "HammerBlast", new Vector2(400f, 400f));
        var blast = root.AddComponent<HammerBlast>();
        blast.fadeGroup = root.AddComponent<FadeGroup>();
        // The hammer's parts are placed relative to this pivot, so turning it swings them all
        // together. Unturned, the head's centre lies at (160, -220 + 400) = (160, 180) from the
        // root's centre.
        var pivot = Ui.CreateNode(root, "pivotPoint", new Vector2(10f, 10f), position: new Vector2(160f, -220f));
        blast.pivotPoint = pivot;
        // Centred at 190 with height 380, the handle runs from the pivot up to 380.
        var handle = shape(pivot, "Handle", new Vector2(46f, 380f), Color.FromRgb(0xC98A4B), ShapeKind.RoundedRect,
            new Vector2(0f, 190f));
        handle.CornerRadius = 20f;
        handle.Gradient = true;
        handle.BottomColor = Color.FromRgb(0x7A4A1E);
        var grip = shape(pivot, "Grip", new Vector2(54f, 90f), Color.FromRgb(0xD94A4A), ShapeKind.RoundedRect,
            new Vector2(0f, 50f));
        grip.CornerRadius = 16f;
        // Spans 335 to 465 above the pivot, overlapping the top 45 units of the handle so that no
        // gap shows.
        var head = shape(pivot, "Head", new Vector2(250f, 130f), Color.FromRgb(0xE8EEF5), ShapeKind.RoundedRect,
            new Vector2(0f, 400f));
        head.CornerRadius = 26f;
        head.Gradient = true;
        head.BottomColor = Color.FromRgb(0x7D8AA0);
        // Six units taller than the head, so the band stands out by 3 above and below.
        var band = shape(pivot, "Band", new Vector2(40f, 136f), Color.FromRgb(0xFFD54A), ShapeKind.RoundedRect,
            new Vector2(0f, 400f));
        band.CornerRadius = 10f;
        // A radius of 13 is half the height of 26, which rounds the ends fully.
        shape(pivot, "Shine", new Vector2(200f, 26f), new Color(1f, 1f, 1f, 0.55f), ShapeKind.RoundedRect,
            new Vector2(0f, 440f)).CornerRadius = 13f;

        // Parented to the root rather than the pivot, so the flying pieces do not swing with the
        // hammer.
        blast.blastFx = burst(root, "Impact", 30, ShapeKind.Polygon, 5, 0.45f);
        blast.blastFx.StartSpeed = new FloatRange(700f, 1700f);
        blast.blastFx.StartSize = new FloatRange(24f, 50f);
        blast.fxCash = cashBurst(root);
        blast.listFxAffectedByGameSpeed.Add(blast.blastFx);
        blast.listFxAffectedByGameSpeed.Add(blast.fxCash);
        return root;
    }
}
