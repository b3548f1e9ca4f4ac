/*
 * Checks what particles hand to the renderer: how many shapes, where, how large and in which
 * colours. Each test builds a canvas with a particle effect, runs a single frame so that the burst
 * at time 0 is emitted, then renders into a recorder that keeps every shape call. The manual clock
 * is never advanced, so the particles are drawn as they were born.
 */
using System.Numerics;
using Numbloom.Engine.Particles;
using Numbloom.Engine.UI;
using Xunit;

namespace Numbloom.Engine.Tests.Particles;

public sealed class ParticleDrawingTests
{
    /// <summary>
    /// Stands in for a real renderer and keeps the DrawShape calls in order. Text and clipping are
    /// ignored. The pixel size matters, because the expected positions are worked out from a 1080
    /// by 1920 window.
    /// </summary>
    private sealed class ShapeRecorder : IRenderer
    {
        public readonly List<(Matrix3x2 Box, float Width, float Height, ShapeStyle Style)> Shapes = new();
        public int PixelWidth => 1080;
        public int PixelHeight => 1920;
        public void DrawShape(in Matrix3x2 toPixels, float width, float height, in ShapeStyle style) =>
            Shapes.Add((toPixels, width, height, style));
        public void DrawText(in Matrix3x2 toPixels, ReadOnlySpan<char> text, float fontSize, Color color) { }
        public void PushClip(RectF pixelRect) { }
        public void PopClip() { }
        public void SuspendClip() { }
        public void ResumeClip() { }
    }

    [Fact]
    public void EachLiveParticleIsDrawnAsTheShapeInItsOwnPlaceSizeAndColour()
    {
        var clock = new ManualClock();
        var runtime = new Runtime(clock);
        var canvas = runtime.ActiveScene.Root.CreateChild("Canvas");
        canvas.AddComponent<Canvas>();
        var node = canvas.CreateChild("Sparks");
        node.LocalPosition = new Vector2(100f, 200f);
        node.AddComponent<FadeGroup>().Alpha = 0.5f;
        var effect = node.AddComponent<ParticleEffect>();
        effect.Shape = ParticleEffect.StarShape();
        // With no speed, the particles stay on the node's origin, which makes the drawn centre
        // predictable.
        effect.StartSpeed = 0f;
        effect.StartSize = 30f;
        effect.StartColor = new Color(1f, 0.5f, 0f, 0.8f);
        effect.Bursts = new[] { new ParticleBurst(0f, 3) };
        runtime.Frame();

        var recorder = new ShapeRecorder();
        runtime.Render(recorder);

        Assert.Equal(3, recorder.Shapes.Count);
        foreach (var (box, width, height, style) in recorder.Shapes)
        {
            Assert.Equal(30f, width);
            Assert.Equal(30f, height);
            Assert.Equal(ShapeKind.Polygon, style.Kind);
            Assert.Equal(5, style.Points);
            // The fade group multiplies the alpha: 0.8 * 0.5 = 0.4. The colour channels are
            // untouched.
            Assert.Equal(new Color(1f, 0.5f, 0f, 0.4f), style.Color);
            // The box's centre lands on the node's place: canvas origin at the window centre, y down in pixels.
            var centre = Vector2.Transform(new Vector2(15f, 15f), box);
            Assert.Equal(640f, centre.X, 0.01f);
            Assert.Equal(760f, centre.Y, 0.01f);
        }
    }

    [Fact]
    public void ParticlesBornInOneOfSeveralColoursAreDrawnShadedAndAsStripsOfTheirAspect()
    {
        var runtime = new Runtime(new ManualClock());
        var canvas = runtime.ActiveScene.Root.CreateChild("Canvas");
        canvas.AddComponent<Canvas>();
        var effect = canvas.CreateChild("Confetti").AddComponent<ParticleEffect>();
        effect.Shape = new ShapeStyle { Kind = ShapeKind.RoundedRect, CornerRadius = 4f };
        effect.StartSpeed = 0f;
        effect.StartSize = 40f;
        var colours = new[] { new Color(1f, 0f, 0f), new Color(0f, 1f, 0f), new Color(0f, 0f, 1f) };
        effect.StartColors = colours;
        // The end colour is one of the three, but at age 0 it must not have tinted particles born
        // in another colour.
        effect.EndColor = colours[0];
        effect.Aspect = 0.5f;
        effect.Shading = 0.4f;
        // With 60 particles, and if the colours are equally likely, the chance that one of the
        // three never turns up is about 1 in 10 billion, so the count of seen colours is a
        // dependable check.
        effect.Bursts = new[] { new ParticleBurst(0f, 60) };
        runtime.Frame();

        var recorder = new ShapeRecorder();
        runtime.Render(recorder);

        Assert.Equal(60, recorder.Shapes.Count);
        var seen = new HashSet<Color>();
        foreach (var (_, width, height, style) in recorder.Shapes)
        {
            Assert.Equal(40f, width);
            // The aspect scales the height only: 40 * 0.5 = 20.
            Assert.Equal(20f, height);
            Assert.Contains(style.Color, colours);
            seen.Add(style.Color);
            Assert.True(style.Gradient);
            // Shading darkens the lower end of the gradient: 1 - 0.4 = 0.6 of each channel, with
            // the alpha left at 1.
            Assert.Equal(new Color(style.Color.R * 0.6f, style.Color.G * 0.6f, style.Color.B * 0.6f, 1f), style.BottomColor);
        }
        Assert.Equal(3, seen.Count);
    }
}
