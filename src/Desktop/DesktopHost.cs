using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Numbloom.Desktop.Audio;
using Numbloom.Desktop.Rendering;
using Numbloom.Engine;
using Numbloom.Engine.Audio;
using Numbloom.Engine.UI;
using Raylib_cs;
using EngineColor = Numbloom.Engine.Color;

namespace Numbloom.Desktop;

/// <summary>
/// The desktop program around the engine: a raylib window, the renderer, mouse and keyboard mapped to the
/// canvas, audio, and the frame loop at 60 frames a second.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const string WindowTitle = "Numbloom";
    public const string ReadyMarker = "numbloom: ready";
    public const int NoDisplayExitCode = 2;
    public const int TargetFps = 60;

    private static readonly EngineColor Background = EngineColor.FromRgb(0x1B1530);
    /// <summary>
    /// Text up to this design size gets its font atlas while the first screen shows: the largest the game
    /// draws is a cash tile's number (118) inside its face picture, one and a half texels a pixel.
    /// </summary>
    private const float PreparedFontDesignSize = 180f;

    private readonly List<PosixSignalRegistration> _signals = new();
    private volatile bool _quitRequested;
    private volatile bool _screenshotRequested;
    private IAudioBackend _audio = NullAudioBackend.Instance;
    private bool _audioOpened;
    private RaylibRenderer? _renderer;
    private KeptFrame? _kept;
    private bool _preparingFonts = true;
    /// <summary>Set with --fixed-step: the loop's clock, moved 1/60 s each frame.</summary>
    private readonly ManualClock? _fixedClock;
    private readonly FramePacer _pacer = new(TargetFps);
    private int _framesUnshown;
    private readonly NativeHeap.AfterBusyFrames _trimAfterBusy = new();
    /// <summary>An unchanged window is presented again after this many frames (a second), in case it was lost.</summary>
    private const int ReshowEveryFrames = TargetFps;
    private bool _windowOpen;
    private QuickClickWatcher? _quickClicks;
    // Presses the X server reported that raylib's poll has not shown as a held button yet.
    private int _unseenPresses;
    // Keys that went down since the previous frame, from raylib's queue (which keeps presses a poll would miss).
    private readonly List<KeyboardKey> _keysDown = new();

    public DesktopHost(HostOptions options)
    {
        Options = options;
        if (options.FixedStep) _fixedClock = new ManualClock();
        Runtime = new Runtime(_fixedClock ?? (IClock)new StopwatchClock());
    }

    public HostOptions Options { get; }
    public Runtime Runtime { get; }
    public RaylibRenderer Renderer => _renderer ?? throw new InvalidOperationException("The window is not open.");

    /// <summary>Why no window can open here, or null when a display is available.</summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        return "DISPLAY is not set";
    }

    /// <summary>Opens the window, the fonts and the sound device.</summary>
    public void Open()
    {
        OpenWindow();
        OpenAudio();
    }

    /// <summary>
    /// After a scene is replaced, not in a frame of play: the old scene is garbage, and the collector's free
    /// regions (megabytes after a scene's build) and malloc's free pages go back to the system.
    /// </summary>
    private static void GiveBackFreeMemory()
    {
        // A scene change, not play: the one place a forced collection belongs.
#pragma warning disable RS0030
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
#pragma warning restore RS0030
        NativeHeap.Trim();
    }

    /// <summary>
    /// Opens the window and the fonts, not the sound device: <see cref="Run"/> opens that after the first
    /// frame, which shows the silent loading screen sooner.
    /// </summary>
    public void OpenWindow()
    {
        // Before the driver starts its threads and makes its first textures.
        NativeHeap.Configure();
        SoftwareRasteriserThreads.Apply();
        Runtime.SceneLoaded += _ => GiveBackFreeMemory();
        // Found while the window opens.
        FontLocator.StartLookup();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        var (width, height) = Options.Window ?? (540, 960);
        Raylib.InitWindow(width, height, WindowTitle);
        _windowOpen = true;
        if (Options.Window == null) FitToMonitor();
        Raylib.SetWindowMinSize(180, 320);
        // Escape is the game's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The loop paces itself (see Run): frames that present nothing must wait too, and raylib's wait spins.
        Raylib.SetTargetFPS(0);
        _quickClicks = QuickClickWatcher.TryOpen();

        var fonts = FontAtlasSet.Load();
        Log.Message($"font: {fonts.Source}");
        _renderer = new RaylibRenderer(fonts) { SharesTexture = !Options.PlainDrawing };
        // Plain drawing redraws the whole window every frame, the reference the kept frame is compared with.
        if (!Options.PlainDrawing) _kept = new KeptFrame(_renderer, WindowAreaCopy.TryOpen());
        Log.Message($"drawing: {WindowAreaCopy.RendererName()}{(_kept?.KeepsInWindow == true ? ", changed areas copied to the window" : "")}");
        Runtime.TextMeasurer = _renderer;
        Runtime.ScreenPixels = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
            _signals.Add(PosixSignalRegistration.Create(signal, OnTerminationSignal));
        if (Options.Screenshot != null && (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()))
            _signals.Add(PosixSignalRegistration.Create(ScreenshotSignal, OnScreenshotSignal));
    }

    /// <summary>Opens the sound device, once; until then the game plays into the null backend.</summary>
    public void OpenAudio()
    {
        if (_audioOpened) return;
        _audioOpened = true;
        _audio = RaylibAudioBackend.Open();
        AudioOutput.Backend = _audio;
    }

    // SIGUSR1 (10 on Linux, 30 on FreeBSD): a raw number, as .NET names no user signals.
    private static PosixSignal ScreenshotSignal => (PosixSignal)(OperatingSystem.IsLinux() ? 10 : 30);

    private void OnScreenshotSignal(PosixSignalContext context)
    {
        // A running test asks for the frame on screen now; the next one is written to --screenshot.
        context.Cancel = true;
        _screenshotRequested = true;
    }

    private void OnTerminationSignal(PosixSignalContext context)
    {
        // Finish the frame, save and write the screenshot like a closed window does.
        context.Cancel = true;
        _quitRequested = true;
    }

    /// <summary>Asks the loop to end after the current frame; safe from any thread.</summary>
    public void RequestQuit() => _quitRequested = true;

    private static void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int monitorHeight = Raylib.GetMonitorHeight(monitor), monitorWidth = Raylib.GetMonitorWidth(monitor);
        if (monitorHeight <= 0 || monitorWidth <= 0) return;
        int height = (int)(monitorHeight * 0.85f);
        int width = Math.Min(monitorWidth, height * 9 / 16);
        Raylib.SetWindowSize(width, height);
        Raylib.SetWindowPosition((monitorWidth - width) / 2, (monitorHeight - height) / 2);
    }

    /// <summary>Runs frames until the window closes, --frames is reached or a quit is requested.</summary>
    public void Run()
    {
        PacesFrames = true;
        // The first frame draws its few shapes and glyphs on their own: the shared texture is large, and
        // making it would hold the first screen back. The second frame makes it, behind that screen.
        bool sharesTexture = Renderer.SharesTexture;
        Renderer.SharesTexture = false;
        long frame = 0;
        while (true)
        {
            frame++;
            bool last = _quitRequested || Runtime.QuitRequested || Raylib.WindowShouldClose() || (Options.Frames is { } n && frame >= n);
            bool shot = last || _screenshotRequested;
            _screenshotRequested = false;
            StepFrame(shot ? Options.Screenshot : null);
            if (frame == 1)
            {
                Renderer.SharesTexture = sharesTexture;
                Console.Out.WriteLine(ReadyMarker);
                Console.Out.Flush();
                if (!last) OpenAudio();
            }
            if (last) break;
        }
        // How often frames needed a new floor: a figure for whoever reads the log after a slow run.
        if (_kept is { FloorsMade: > 0 } kept) Log.Message($"drawing: {kept.FloorsMade} floors made");
        Runtime.AnnounceQuit();
    }

    /// <summary>
    /// One pass: input, the engine's frame, audio, drawing; the frame is written to <paramref name="screenshot"/>
    /// when given. A frame in which nothing on screen changed is neither drawn nor presented: input is polled
    /// and the window keeps showing the last one (shown again now and then, in case the window lost it).
    /// </summary>
    public void StepFrame(string? screenshot = null)
    {
        long start = Stopwatch.GetTimestamp();
        _fixedClock?.Advance(1.0 / TargetFps);
        var renderer = Renderer;
        Runtime.ScreenPixels = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        ReadInput();
        Runtime.Frame();
        if (_audio is RaylibAudioBackend raylibAudio) raylibAudio.Update();
        long updated = Stopwatch.GetTimestamp();

        bool presented = true;
        if (_kept != null)
        {
            _kept.BeginFrame();
            // A frame that goes straight to the window needs the window as its target from the first draw.
            if (_kept.PassingThrough) Raylib.BeginDrawing();
            renderer.BeginFrame();
            Runtime.Render(_kept);
            presented = _kept.PassingThrough || _kept.HasChanges() || screenshot != null || _framesUnshown >= ReshowEveryFrames;
            if (presented)
            {
                if (!_kept.PassingThrough) Raylib.BeginDrawing();
                _kept.Present(Background);
            }
            else _kept.Skip();
        }
        else
        {
            Raylib.BeginDrawing();
            renderer.BeginFrame();
            Raylib.ClearBackground(RaylibRenderer.ToRay(Background));
            Runtime.Render(renderer);
        }
        renderer.EndFrame();
        long drawn = Stopwatch.GetTimestamp();
        if (presented)
        {
            // EndDrawing's own steps, with the wait for the next frame between showing and polling, as raylib
            // orders them: input is read just before the frame that uses it, not a sleep earlier.
            Rlgl.DrawRenderBatchActive();
            if (_kept is { KeepsInWindow: true } kept && kept.Show(whole: _framesUnshown >= ReshowEveryFrames))
            {
                // What the window shows, read back from it: a part left out of the copies shows here too.
                if (screenshot != null) WriteScreenshot(screenshot, kept);
            }
            else
            {
                if (screenshot != null) WriteScreenshot(screenshot, null);
                Raylib.SwapScreenBuffer();
            }
            _framesUnshown = 0;
        }
        else _framesUnshown++;
        if (_kept != null && _trimAfterBusy.Frame(presented ? LastRedrawnPixels / WindowPixels() : 0f)) NativeHeap.Trim();
        if (PacesFrames) _pacer.WaitForNextFrame();
        Raylib.PollInputEvents();
        // One atlas a frame after the first, behind the loading screen rather than in the middle of play.
        if (_preparingFonts && Runtime.Time.FrameCount > 1)
            _preparingFonts = renderer.Fonts.PrepareNext(PreparedFontDesignSize * Raylib.GetScreenHeight() / Canvas.DesignHeight);
        long end = Stopwatch.GetTimestamp();
        LastFrame = new FrameCost(presented, Milliseconds(start, updated), Milliseconds(updated, drawn), Milliseconds(drawn, end));
    }

    /// <summary>
    /// Whether <see cref="StepFrame"/> waits for the next frame's time (60 a second) before it polls input;
    /// <see cref="Run"/> sets it, measurements of uncapped frames leave it off.
    /// </summary>
    public bool PacesFrames { get; set; }

    /// <summary>How many window pixels the last <see cref="StepFrame"/> drew again (all of them without a kept frame).</summary>
    public float LastRedrawnPixels => _kept?.LastChangedPixels ?? WindowPixels();

    private static float WindowPixels() => Math.Max(1f, (float)Raylib.GetScreenWidth() * Raylib.GetScreenHeight());

    /// <summary>The kept frame, when frames are drawn by their changes (null with plain drawing).</summary>
    public KeptFrame? Kept => _kept;

    /// <summary>What the last <see cref="StepFrame"/> cost, by phase.</summary>
    public FrameCost LastFrame { get; private set; }

    /// <summary>
    /// Milliseconds of one frame: the engine's update (input, game, audio), the scene's draws (recorded, compared
    /// and drawn), and presenting (swap and polling input, with the wait for the next frame when paced).
    /// </summary>
    public readonly record struct FrameCost(bool Presented, double UpdateMs, double DrawMs, double PresentMs);

    private static double Milliseconds(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    private void ReadInput()
    {
        var input = Runtime.Input;
        float width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        bool touching = Raylib.GetTouchPointCount() > 0;
        var pixel = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        bool held = touching || Raylib.IsMouseButtonDown(MouseButton.Left);
        var position = PixelsToCanvas(pixel, width, height);
        if (IsQuickClick(held)) input.PressAndRelease(position);
        else input.SetPointer(position, held);

        _keysDown.Clear();
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
            _keysDown.Add(key);
        if (_keysDown.Contains(KeyboardKey.Escape)) input.PressBack();
        for (int codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            if (codepoint < 32 || codepoint == 127) continue;
            if (codepoint <= 0xFFFF) input.Type((char)codepoint);
            else if (codepoint <= 0x10FFFF)
            {
                int v = codepoint - 0x10000;
                input.Type((char)(0xD800 + (v >> 10)));
                input.Type((char)(0xDC00 + (v & 0x3FF)));
            }
        }
        PressIfTyped(KeyboardKey.Backspace, InputKey.Backspace);
        PressIfTyped(KeyboardKey.Delete, InputKey.Delete);
        PressIfTyped(KeyboardKey.Left, InputKey.Left);
        PressIfTyped(KeyboardKey.Right, InputKey.Right);
        PressIfTyped(KeyboardKey.Home, InputKey.Home);
        PressIfTyped(KeyboardKey.End, InputKey.End);
        PressIfTyped(KeyboardKey.Enter, InputKey.Enter);
        PressIfTyped(KeyboardKey.KpEnter, InputKey.Enter);
        bool control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (control && _keysDown.Contains(KeyboardKey.V))
        {
            string clipboard = Raylib.GetClipboardText_();
            if (!string.IsNullOrEmpty(clipboard)) input.Paste(clipboard);
        }
    }

    /// <summary>
    /// Whether the X server reported a press and its release that raylib's poll never showed as held: the
    /// whole click fell between two frames.
    /// </summary>
    private bool IsQuickClick(bool held)
    {
        if (_quickClicks == null) return false;
        var (presses, releases) = _quickClicks.Drain();
        if (held || Runtime.Input.PointerHeld)
        {
            _unseenPresses = 0;
            return false;
        }
        _unseenPresses += presses;
        if (_unseenPresses == 0 || releases == 0) return false;
        _unseenPresses = 0;
        // Raw events come from anywhere on the screen; only one over this window is ours.
        return Raylib.IsCursorOnScreen();
    }

    private void PressIfTyped(KeyboardKey key, InputKey mapped)
    {
        if (_keysDown.Contains(key) || Raylib.IsKeyPressedRepeat(key)) Runtime.Input.PressKey(mapped);
    }

    /// <summary>Window pixels (y-down, top-left origin) to canvas design units (y-up, centre origin).</summary>
    public static Vector2 PixelsToCanvas(Vector2 pixel, float width, float height)
    {
        float scale = height / Canvas.DesignHeight;
        return new Vector2((pixel.X - width * 0.5f) / scale, (height * 0.5f - pixel.Y) / scale);
    }

    /// <summary>Canvas design units to window pixels; the inverse of <see cref="PixelsToCanvas"/>.</summary>
    public static Vector2 CanvasToPixels(Vector2 canvas, float width, float height)
    {
        float scale = height / Canvas.DesignHeight;
        return new Vector2(width * 0.5f + canvas.X * scale, height * 0.5f - canvas.Y * scale);
    }

    // A screenshot that cannot be written is logged and the run goes on: it is a tool's extra, never
    // a reason to skip the save that follows it.
    private static void WriteScreenshot(string path, KeptFrame? keptInWindow)
    {
        // TakeScreenshot would drop the folder from the path.
        Rlgl.DrawRenderBatchActive();
        var image = keptInWindow?.ReadWindow() ?? Raylib.LoadImageFromScreen();
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // Opened here first, so a refusal is our one line rather than the library's and ours.
            using (new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { }
            if (Raylib.ExportImage(image, path)) Log.Message($"screenshot: {path}");
            else Log.Error($"screenshot: could not write {path}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"screenshot: could not write {path}: {ex.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        foreach (var signal in _signals) signal.Dispose();
        _signals.Clear();
        if (_audio is IDisposable disposable) disposable.Dispose();
        AudioOutput.Backend = NullAudioBackend.Instance;
        _kept?.Dispose();
        _kept = null;
        _quickClicks?.Dispose();
        _quickClicks = null;
        _renderer?.Dispose();
        _renderer = null;
        if (_windowOpen) Raylib.CloseWindow();
        _windowOpen = false;
    }
}
