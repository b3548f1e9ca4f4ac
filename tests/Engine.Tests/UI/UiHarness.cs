/*
 * Gives the UI tests a small running engine and ways to observe it. UiHarness builds a runtime and
 * a canvas, and its pointer methods set the input state and then run one frame so that the runtime
 * reacts to it. PointerLog records the events a node hears, and RecordingRenderer turns a render
 * into a list of calls that tests can query or compare as a short trace. Time moves only through
 * Frame, so rendering does not advance the clock.
 */
using System.Numerics;
using Numbloom.Engine.UI;

namespace Numbloom.Engine.Tests.UI;

/// <summary>A runtime on a manual clock with one canvas on a 1080 x 1920 screen (one pixel per design unit).</summary>
internal sealed class UiHarness
{
    public UiHarness()
    {
        // Clock has a property initializer, which runs before this body, so it is ready here. The
        // canvas needs the runtime's active scene and therefore comes second.
        Runtime = new Runtime(Clock);
        Canvas = Ui.CreateCanvas(Runtime.ActiveScene, "Canvas");
    }

    public ManualClock Clock { get; } = new();
    public Runtime Runtime { get; }
    public Canvas Canvas { get; }
    public Node Root => Canvas.Node;

    public void Frame(double seconds = 1.0 / 60)
    {
        // The clock moves first so that the frame sees the elapsed time.
        Clock.Advance(seconds);
        Runtime.Frame();
    }

    public void Press(float x, float y)
    {
        // Positions are design units from the canvas centre with y upwards, the same as node
        // positions. The state is kept until the next pointer call, so running more frames holds
        // the press.
        Runtime.Input.SetPointer(new Vector2(x, y), true);
        Frame();
    }

    public void Move(float x, float y)
    {
        // Sends the same input as Press; it counts as a drag only because the pointer was already
        // down. Without an earlier Press it begins a new one.
        Runtime.Input.SetPointer(new Vector2(x, y), true);
        Frame();
    }

    public void Release(float x, float y)
    {
        Runtime.Input.SetPointer(new Vector2(x, y), false);
        Frame();
    }

    public void Tap(float x, float y)
    {
        // Takes two frames, so that the down and the up are seen separately.
        Press(x, y);
        Release(x, y);
    }

    public RecordingRenderer Render(int width = 1080, int height = 1920)
    {
        // A fresh recorder per call, so the returned calls belong to this render only.
        var renderer = new RecordingRenderer(width, height);
        Runtime.Render(renderer);
        return renderer;
    }

    /// <summary>An image with a <see cref="PointerLog"/> on its node.</summary>
    public PointerLog Target(Node parent, string name, float size = 200f, float x = 0f, float y = 0f)
    {
        var image = Ui.CreateImage(parent, name, new Vector2(size, size), Color.White, position: new Vector2(x, y));
        // The log shares the image's node: the image is what the pointer hits and the log is the
        // handler found there.
        return image.Node.AddComponent<PointerLog>();
    }
}

/// <summary>Writes every pointer event it hears into a shared list as "node:event".</summary>
internal sealed class PointerLog : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Starts as a private list; tests assign one list to several logs to see the order of events
    /// between nodes.
    /// </summary>
    public List<string> Events { get; set; } = new();

    public void OnPointerDown(PointerEventData e) => Events.Add($"{Node.Name}:down");
    public void OnPointerUp(PointerEventData e) => Events.Add($"{Node.Name}:up");
    public void OnPointerClick(PointerEventData e) => Events.Add($"{Node.Name}:click");
}

/// <summary>
/// Stores the renderer calls in the order they arrive. Fields that do not apply to a kind of call
/// hold their defaults, so check Kind before reading Matrix, Clip or Text.
/// </summary>
internal sealed class RecordingRenderer : IRenderer
{
    public RecordingRenderer(int width, int height, bool keepsPictures = false)
    {
        PixelWidth = width;
        PixelHeight = height;
        KeepsPictures = keepsPictures;
    }

    /// <summary>Whether BeginPicture succeeds; pictures are recorded as "begin:id", "end", "picture:id" and "release:id".</summary>
    public bool KeepsPictures { get; }

    public sealed record Call(string Kind, Matrix3x2 Matrix, Vector2 Size, ShapeStyle Style, string Text, float FontSize, Color Color, RectF Clip);

    public List<Call> Calls { get; } = new();
    public int PixelWidth { get; }
    public int PixelHeight { get; }

    /// <summary>
    /// Filters Calls anew on each enumeration, so calls added later are included; use ToList for a
    /// fixed snapshot.
    /// </summary>
    public IEnumerable<Call> Shapes => Calls.Where(c => c.Kind == "shape");
    public IEnumerable<Call> Texts => Calls.Where(c => c.Kind == "text");

    /// <summary>The call sequence in short form: shapes by colour red channel x 10, texts by content, clip calls by name.</summary>
    public string Trace => string.Join(" ", Calls.Select(c => c.Kind switch
    {
        "shape" => ((int)MathF.Round(c.Color.R * 10)).ToString(),
        "text" => c.Text,
        _ => c.Kind,
    }));

    public void DrawShape(in Matrix3x2 toPixels, float width, float height, in ShapeStyle style) =>
        Calls.Add(new Call("shape", toPixels, new Vector2(width, height), style, "", 0, style.Color, default));

    public void DrawText(in Matrix3x2 toPixels, ReadOnlySpan<char> text, float fontSize, Color color) =>
        Calls.Add(new Call("text", toPixels, default, default, text.ToString(), fontSize, color, default));

    public void PushClip(RectF pixelRect) => Calls.Add(new Call("push", default, default, default, "", 0, default, pixelRect));
    public void PopClip() => Calls.Add(new Call("pop", default, default, default, "", 0, default, default));
    public void SuspendClip() => Calls.Add(new Call("suspend", default, default, default, "", 0, default, default));
    public void ResumeClip() => Calls.Add(new Call("resume", default, default, default, "", 0, default, default));

    public bool BeginPicture(int id, int pixelWidth, int pixelHeight)
    {
        // A refused picture leaves no trace, so a "begin" entry means that recording was accepted.
        // Its size is in pixels, unlike the size of a shape.
        if (KeepsPictures) Calls.Add(new Call($"begin:{id}", default, new Vector2(pixelWidth, pixelHeight), default, "", 0, default, default));
        return KeepsPictures;
    }

    public void EndPicture() => Calls.Add(new Call("end", default, default, default, "", 0, default, default));

    public void DrawPicture(int id, in Matrix3x2 toPixels, float width, float height, float opacity) =>
        Calls.Add(new Call($"picture:{id}", toPixels, new Vector2(width, height), default, "", 0, new Color(1f, 1f, 1f, opacity), default));

    public void ReleasePicture(int id) => Calls.Add(new Call($"release:{id}", default, default, default, "", 0, default, default));
}
