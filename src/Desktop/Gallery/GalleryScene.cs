/*
 * Builds one screen that exercises the engine's visuals and controls, and gives window tests
 * something to press and read back. Register hands Build to the runtime; Build makes the canvas
 * and calls one method per section, each placing its nodes at fixed design-unit coordinates with y
 * growing upward from the centre. After that, movement comes from small components that read
 * Runtime.Time in Update, and interaction from callbacks that capture their labels as locals. No
 * changing state is static, so every build starts afresh.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Audio;
using Numbloom.Engine.Particles;
using Numbloom.Engine.UI;

namespace Numbloom.Desktop.Gallery;

/// <summary>Where the gallery puts the controls that window tests press, in canvas design units.</summary>
public static class GalleryLayout
{
    /// <summary>
    /// Button and count label share one row: the button spans x from -410 to -30 and the label from
    /// 20 to 440, which leaves 50 units between them. Widening either one uses up that gap.
    /// </summary>
    public static readonly Vector2 ButtonCentre = new(-220f, -430f);
    public static readonly Vector2 ButtonSize = new(380f, 130f);
    public static readonly Vector2 ClicksLabelCentre = new(230f, -430f);
    public static readonly Vector2 ClicksLabelSize = new(420f, 110f);
}

/// <summary>
/// A developer scene that shows every engine visual at work: tagged text at several sizes, procedural
/// shapes and fills, a fade group, a mask, a button that counts its clicks (and plays a sound), a slider,
/// an input field and particles at two simulation speeds.
/// </summary>
public static class GalleryScene
{
    public const string SceneName = "Gallery";

    /// <summary>Printed to standard output whenever the click count changes: "gallery: clicks = N".</summary>
    public const string ClicksLinePrefix = "gallery: clicks = ";

    private static readonly Color Ink = Color.FromRgb(0xF4F0FF);
    private static readonly Color Dim = Color.FromRgb(0x9A90B8);
    private static readonly Color Panel = Color.FromRgb(0x2C2450);
    private static readonly Color Gold = Color.FromRgb(0xFFD34D);
    private static readonly Color Mint = Color.FromRgb(0x4DE0B0);
    private static readonly Color Rose = Color.FromRgb(0xFF6B8B);
    private static readonly Color Sky = Color.FromRgb(0x5AB4FF);

    /// <summary>
    /// Passes Build as a delegate filed under SceneName, so the scene is asked for by that name.
    /// </summary>
    public static void Register(DesktopHost host) => host.Runtime.RegisterScene(SceneName, Build);

    public static void Build(Scene scene)
    {
        var root = Ui.CreateCanvas(scene, "GalleryCanvas").Node;
        // Comes before the other nodes so that they draw over it. The colour equals the host's
        // window background, so the canvas edge does not show.
        Ui.CreateStretched(root, "Backdrop").AddComponent<Image>().Color = Color.FromRgb(0x1B1530);

        Ui.CreateLabel(root, "Title", "<color=#FFD34D>Num</color>bloom engine gallery", 64f, Ink,
            new Vector2(1000f, 90f), position: new Vector2(0f, 880f));

        BuildText(root);
        BuildShapes(root);
        BuildFadeAndMask(root);
        BuildButton(root);
        BuildSliderAndInput(root);
        BuildParticles(root);
    }

    private static void BuildText(Node root)
    {
        // The top edge of the next row, not its centre. Each pass moves it down half a row, places
        // the label there, then moves it down the other half, so rows of different heights stack
        // without gaps.
        float y = 780f;
        foreach (var (size, text) in new (float, string)[]
        {
            (24f, "24 units: The quick brown fox jumps over the lazy dog. 0123456789"),
            (36f, "36: <color=#4DE0B0>PayPal</color> $1,234.50  <color=#FF6B8B>Amazon</color> €9.99 ✓ • ×3"),
            (56f, "56: Score <size=80><color=#FFD34D>12,345</color></size> x2"),
            (96f, "<size=96>96</size><size=40> small</size><size=130><color=#5AB4FF>2048</color></size>"),
        })
        {
            float height = size * 1.6f;
            // The last row holds a size-130 run, too tall for the 96 * 1.6 = 153.6 that its base
            // size gives. With 170 the four rows end at y = 424.4, just above the shapes row,
            // whose top is at 415. The test matches on the text itself, so rewording that row must
            // keep its opening tag.
            if (text.StartsWith("<size=96>")) height = 170f;
            y -= height / 2f;
            Ui.CreateLabel(root, $"Text{size}", text, size, Ink, new Vector2(1020f, height), TextAlign.MiddleLeft,
                position: new Vector2(0f, y));
            y -= height / 2f;
        }
    }

    private static void BuildShapes(Node root)
    {
        var row = Ui.CreateNode(root, "Shapes", new Vector2(1020f, 150f), position: new Vector2(0f, 340f));
        float x = -450f;
        // Places a shape at the shared x and then advances it, so the order of the calls is the
        // order from left to right. Eight shapes 128 apart run from -450 to 446; with their width
        // of 110 they reach 501, inside the row's half width of 510. A ninth would not fit.
        Image Next(string name, ShapeKind kind, Color color)
        {
            var image = Ui.CreateImage(row, name, new Vector2(110f, 110f), color, kind, 0f, position: new Vector2(x, 0f));
            image.RaycastTarget = false;
            x += 128f;
            return image;
        }

        Next("Rect", ShapeKind.Rect, Rose);
        var rounded = Next("RoundedGradient", ShapeKind.RoundedRect, Gold);
        rounded.CornerRadius = 28f;
        rounded.Gradient = true;
        rounded.BottomColor = Rose;
        Next("Ellipse", ShapeKind.Ellipse, Sky);
        var ring = Next("Ring", ShapeKind.Ring, Mint);
        ring.Thickness = 16f;
        var star = Next("Star", ShapeKind.Polygon, Gold);
        star.InnerRatio = 0.45f;
        var hexagon = Next("Hexagon", ShapeKind.Polygon, Sky);
        hexagon.Points = 6;
        var radial = Next("RadialFill", ShapeKind.Ellipse, Rose);
        radial.FillMethod = FillMethod.Radial;
        radial.Node.AddComponent<FillCycler>().Target = radial;
        var bar = Next("VerticalFill", ShapeKind.RoundedRect, Mint);
        bar.CornerRadius = 20f;
        bar.FillMethod = FillMethod.Vertical;
        bar.Node.AddComponent<FillCycler>().Target = bar;
    }

    private static void BuildFadeAndMask(Node root)
    {
        var fadeBox = Ui.CreateImage(root, "FadeGroup", new Vector2(460f, 160f), Panel, ShapeKind.RoundedRect, 24f,
            position: new Vector2(-260f, -230f));
        // Sits on the box's own node, with the label as a child, so one alpha fades panel and text
        // together.
        var group = fadeBox.Node.AddComponent<FadeGroup>();
        Ui.CreateLabel(fadeBox.Node, "Label", "Fade group", 44f, Ink);
        fadeBox.Node.AddComponent<AlphaPulse>().Target = group;

        var maskBox = Ui.CreateImage(root, "Mask", new Vector2(460f, 160f), Panel, ShapeKind.RoundedRect, 24f,
            position: new Vector2(260f, -230f));
        maskBox.Node.AddComponent<Mask>();
        // Taller than the mask box (260 against 160), so its top and bottom are cut off even when
        // it is centred, and its sides are cut as it sweeps.
        var sweeping = Ui.CreateImage(maskBox.Node, "Sweep", new Vector2(140f, 260f), Sky, ShapeKind.Ellipse);
        sweeping.RaycastTarget = false;
        sweeping.Node.AddComponent<Sweeper>().Range = 300f;
        Ui.CreateLabel(maskBox.Node, "Label", "Mask clips", 44f, Ink);
    }

    private static void BuildButton(Node root)
    {
        var clicks = Ui.CreateLabel(root, "Clicks", "Clicks: 0", 60f, Gold, GalleryLayout.ClicksLabelSize,
            position: GalleryLayout.ClicksLabelCentre);
        // Rendered once per build and reused by each click, rather than synthesised inside the
        // callback.
        var clickSound = Synth.Render("gallery_click", new Tone(Waveform.Triangle, 660f, 0.08f) { EndFrequency = 990f, Volume = 0.6f });
        var source = clicks.Node.AddComponent<AudioSource>();
        // Captured by the callback, so it lasts as long as the button and begins at 0 again when
        // the scene is rebuilt.
        int count = 0;
        Ui.CreateButton(root, "Button", GalleryLayout.ButtonSize, Mint, "Tap me", 56f, Color.FromRgb(0x14302A),
            () =>
            {
                count++;
                clicks.Text = $"Clicks: {count}";
                source.PlayOneShot(clickSound);
                // Written after the label is updated, so a test that waits for this line finds the
                // new text already set.
                Console.Out.WriteLine(ClicksLinePrefix + count);
            },
            position: GalleryLayout.ButtonCentre);
    }

    private static void BuildSliderAndInput(Node root)
    {
        var value = Ui.CreateLabel(root, "SliderValue", "50 %", 44f, Ink, new Vector2(200f, 80f),
            position: new Vector2(400f, -580f));
        var slider = Ui.CreateSlider(root, "Slider", new Vector2(680f, 36f), Panel, Sky, Ink, position: new Vector2(-120f, -580f));
        // Turns a fraction into a whole percentage: 0.5 shows "50 %". MathF.Round takes halves to
        // the even number, so 0.125 gives 12.5 and shows "12 %".
        slider.OnValueChanged.AddListener(v => value.Text = $"{MathF.Round(v * 100f)} %");
        slider.Value = 0.5f;

        var echo = Ui.CreateLabel(root, "InputEcho", "", 32f, Dim, new Vector2(1000f, 50f), position: new Vector2(0f, -740f));
        var field = Ui.CreateInputField(root, "Input", new Vector2(800f, 96f), 44f, Ink, Panel, "Type here…",
            position: new Vector2(0f, -670f));
        field.CharacterLimit = 40;
        // Runs when editing ends, not on each keystroke, so the echo line stays empty until then.
        field.OnEndEdit.AddListener(text => echo.Text = $"entered: {text}");
    }

    private static void BuildParticles(Node root)
    {
        // Two effects with the same settings except for simulation speed, side by side so the
        // slower one can be judged against the other.
        foreach (var (x, speed) in new[] { (-260f, 1f), (260f, 0.3f) })
        {
            var holder = Ui.CreateNode(root, $"Particles{speed}", new Vector2(300f, 160f), position: new Vector2(x, -860f));
            Ui.CreateLabel(holder, "Label", $"speed {speed:0.0}", 32f, Dim, new Vector2(300f, 50f), position: new Vector2(0f, -60f));
            var effect = holder.AddComponent<ParticleEffect>();
            // Room to spare at speed 1: 60 particles a second living at most 1.2 s keep about 72
            // alive.
            effect.MaxParticles = 200;
            effect.Looping = true;
            effect.Duration = 1f;
            effect.EmissionRate = 60f;
            effect.Lifetime = new FloatRange(0.6f, 1.2f);
            effect.StartSpeed = new FloatRange(150f, 320f);
            effect.Direction = 90f;
            effect.Spread = 70f;
            effect.Gravity = new Vector2(0f, -420f);
            effect.StartSize = new FloatRange(14f, 26f);
            effect.SizeAtDeath = 0.2f;
            effect.StartColor = Gold;
            effect.EndColor = Rose.WithAlpha(0f);
            effect.Shape = ParticleEffect.StarShape();
            effect.RotationSpeed = new FloatRange(-180f, 180f);
            effect.SimulationSpeed = speed;
        }
    }

    /// <summary>Runs a fill amount from 0 to 1 and round again.</summary>
    private sealed class FillCycler : Component
    {
        /// <summary>
        /// Must be set straight after AddComponent, since Update uses it without a null check.
        /// </summary>
        public Image Target = null!;

        protected override void Update()
        {
            float t = (float)(Runtime.Time.Time % 3.0) / 3f;
            // Rises and falls in a three-second cycle rather than jumping back to empty: 0.75 s
            // gives t = 0.25 and a fill of 0.5, 1.5 s gives 1, and 2.25 s gives 0.5 on the way
            // down.
            Target.FillAmount = t < 0.5f ? t * 2f : 2f - t * 2f;
        }
    }

    private sealed class AlphaPulse : Component
    {
        public FadeGroup Target = null!;

        /// <summary>
        /// Swings between 1 and 0.1, so the group never vanishes entirely. It starts opaque at time
        /// 0, and one full pulse takes pi seconds, about 3.1.
        /// </summary>
        protected override void Update() => Target.Alpha = 0.55f + 0.45f * MathF.Cos((float)Runtime.Time.Time * 2f);
    }

    private sealed class Sweeper : Component
    {
        /// <summary>
        /// Farthest distance from the centre, in design units. At 300 the 140-wide ellipse has its
        /// near edge at 230, exactly the mask box's half width, so it slips fully out of sight at
        /// each end.
        /// </summary>
        public float Range;

        protected override void Update() => Node.PositionX = MathF.Sin((float)Runtime.Time.Time * 1.5f) * Range;
    }
}
