using System.Globalization;
using System.Numerics;
using Numbloom.Engine.Storage;

namespace Numbloom.Desktop.Tests;

/// <summary>
/// The whole game started with --report in a window of <see cref="Width"/> x <see cref="Height"/>: it reads the
/// report lines (board, grid, lives, popups, buttons), clicks cells and buttons through the X server, and
/// takes screenshots on request.
/// </summary>
public sealed class GameRun : IDisposable
{
    public const int Width = 540, Height = 960;
    public const int Size = 5;
    public static readonly TimeSpan Generous = TimeSpan.FromSeconds(60);

    private readonly string _shotPath;
    private int _shots;

    private GameRun(NumbloomProcess program, string shotPath, int windowWidth, int windowHeight)
    {
        Program = program;
        _shotPath = shotPath;
        WindowWidth = windowWidth;
        WindowHeight = windowHeight;
    }

    public NumbloomProcess Program { get; }

    /// <summary>The window's size in pixels (<see cref="Width"/> x <see cref="Height"/> unless started with another).</summary>
    public int WindowWidth { get; }
    public int WindowHeight { get; }

    /// <summary>Canvas position of cell (0, 0) and the distance between cells, from the "grid:" line.</summary>
    public Vector2 GridOrigin { get; private set; }
    public float GridStep { get; private set; }

    /// <summary>
    /// Starts the game in <paramref name="folder"/> (data and screenshots) with a seed and the report on, as a
    /// returning player (no first-run tour over the board); <paramref name="prefs"/> may store more first.
    /// </summary>
    public static GameRun Start(DisplayKind display, string folder, int seed, IEnumerable<string>? more = null,
        IReadOnlyDictionary<string, string>? environment = null, Action<PreferenceStore>? prefs = null) =>
        Start(display, folder, seed, Width, Height, more, environment, prefs);

    /// <summary>The same in a window of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public static GameRun Start(DisplayKind display, string folder, int seed, int width, int height, IEnumerable<string>? more = null,
        IReadOnlyDictionary<string, string>? environment = null, Action<PreferenceStore>? prefs = null)
    {
        var store = new PreferenceStore(Path.Combine(folder, "data"));
        store.SetInt(TutorialBoardIntro.KEY_SHOWN, 1);
        prefs?.Invoke(store);
        if (!store.Save()) throw new IOException("could not write the preference store");

        string shot = Path.Combine(folder, "frame.png");
        var arguments = new List<string>
        {
            "--report", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--window", $"{width}x{height}",
            "--data-dir", Path.Combine(folder, "data"), "--screenshot", shot,
        };
        if (more != null) arguments.AddRange(more);
        return new GameRun(NumbloomProcess.Start(display, arguments, environment), shot, width, height);
    }

    /// <summary>Waits for a line equal to <paramref name="line"/> from index <paramref name="from"/> on; fails with the output so far.</summary>
    public string Expect(string line, int from = 0) => Expect(l => l == line, line, from);

    public string Expect(Func<string, bool> match, string what, int from = 0) =>
        Program.WaitForLine(match, Generous, from)
        ?? throw new Xunit.Sdk.XunitException($"no '{what}' in the report\n{Tail()}\n{Program.ErrorOutput}");

    /// <summary>Waits until the board takes taps (from line <paramref name="from"/> on) and returns it.</summary>
    public int[,] WaitForIdleBoard(int from = 0)
    {
        int idle = IndexOf("state: idle", from);
        var lines = Program.Lines;
        string? board = null;
        for (int i = idle; i >= from && board == null; i--)
            if (lines[i].StartsWith("board: ", StringComparison.Ordinal)) board = lines[i];
        for (int i = idle; i >= 0; i--)
            if (lines[i].StartsWith("grid: ", StringComparison.Ordinal))
            {
                ReadGrid(lines[i]);
                break;
            }
        return ParseBoard(board ?? throw new Xunit.Sdk.XunitException("idle without a board line\n" + Tail()));
    }

    /// <summary>Index of the first line equal to <paramref name="line"/> from <paramref name="from"/> on, waiting for it.</summary>
    public int IndexOf(string line, int from = 0)
    {
        Expect(line, from);
        var lines = Program.Lines;
        for (int i = from; i < lines.Count; i++)
            if (lines[i] == line) return i;
        throw new InvalidOperationException("line vanished");
    }

    /// <summary>The last value of a "prefix N" line so far, or null.</summary>
    public int? Last(string prefix)
    {
        var lines = Program.Lines;
        for (int i = lines.Count - 1; i >= 0; i--)
            if (lines[i].StartsWith(prefix, StringComparison.Ordinal))
                return int.Parse(lines[i].AsSpan(prefix.Length), CultureInfo.InvariantCulture);
        return null;
    }

    public static int[,] ParseBoard(string line)
    {
        var rows = line["board: ".Length..].Split('/');
        if (rows.Length != Size) throw new FormatException("not a 5-row board: " + line);
        var board = new int[Size, Size];
        for (int r = 0; r < Size; r++)
        {
            var cells = rows[r].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (cells.Length != Size) throw new FormatException("not a 5-column row: " + line);
            // Cash cells and empty slots never match a number.
            for (int c = 0; c < Size; c++) board[r, c] = int.TryParse(cells[c], out int n) ? n : -1;
        }
        return board;
    }

    private void ReadGrid(string line)
    {
        var parts = line["grid: ".Length..].Split(' ');
        GridOrigin = new Vector2(float.Parse(parts[0], CultureInfo.InvariantCulture), float.Parse(parts[1], CultureInfo.InvariantCulture));
        GridStep = float.Parse(parts[2], CultureInfo.InvariantCulture);
    }

    /// <summary>Canvas centre of cell (row, col).</summary>
    public Vector2 CellCentre(int row, int col) => GridOrigin + new Vector2(col * GridStep, -row * GridStep);

    public static Vector2 ToPixels(Vector2 canvas) => DesktopHost.CanvasToPixels(canvas, Width, Height);

    /// <summary>
    /// A real click that cannot fall between two frames: the button stays down until the program reports the
    /// press (raylib polls once a frame, so a press and release inside one slow frame would be lost).
    /// </summary>
    public void ClickCanvas(Vector2 canvas)
    {
        var pixel = DesktopHost.CanvasToPixels(canvas, WindowWidth, WindowHeight);
        int from = Program.LineCount;
        Program.Press(pixel.X, pixel.Y);
        try { Expect(l => l.StartsWith("pointer: down", StringComparison.Ordinal), "pointer: down", from); }
        finally { Program.Release(); }
        Expect("pointer: up", from);
    }

    public void ClickCell(int row, int col) => ClickCanvas(CellCentre(row, col));

    /// <summary>Clicks the button the report placed at "button: NAME at X Y" once it is there.</summary>
    public void ClickButton(string name, int from = 0)
    {
        string prefix = "button: " + name + " at ";
        var line = Expect(l => l.StartsWith(prefix, StringComparison.Ordinal), prefix, from);
        var parts = line[prefix.Length..].Split(' ');
        ClickCanvas(new Vector2(float.Parse(parts[0], CultureInfo.InvariantCulture), float.Parse(parts[1], CultureInfo.InvariantCulture)));
    }

    /// <summary>The frame on screen now, as the program wrote it on SIGUSR1.</summary>
    public Screenshot Snapshot()
    {
        int from = Program.LineCount;
        Program.RequestScreenshot();
        Expect(l => l.EndsWith("screenshot: " + _shotPath, StringComparison.Ordinal), "screenshot written", from);
        string copy = Path.ChangeExtension(_shotPath, null) + "-" + (++_shots).ToString(CultureInfo.InvariantCulture) + ".png";
        File.Copy(_shotPath, copy, overwrite: true);
        return Screenshot.Load(copy);
    }

    /// <summary>Pixel box (x, y, w, h) around a canvas point, <paramref name="size"/> design units square.</summary>
    public static (int X, int Y, int W, int H) Box(Vector2 canvasCentre, float size)
    {
        float scale = Height / 1920f;
        var centre = ToPixels(canvasCentre);
        int half = (int)(size * scale / 2);
        return ((int)centre.X - half, (int)centre.Y - half, 2 * half, 2 * half);
    }

    public string Tail(int count = 40)
    {
        var lines = Program.Lines;
        return string.Join('\n', lines.Skip(Math.Max(0, lines.Count - count)));
    }

    public void Dispose() => Program.Dispose();
}

/// <summary>The board's merge rule, test-side: a tap adds one, and merges when three or more equal numbers then touch.</summary>
public static class MergeRule
{
    public static bool Merges(int[,] board, int row, int col) => GroupSize(board, row, col) >= 3;

    /// <summary>How many equal numbers touch the tapped cell's raised number, itself included (0 for no number).</summary>
    public static int GroupSize(int[,] board, int row, int col)
    {
        if (board[row, col] < 0) return 0;
        int n = board[row, col] + 1;
        var seen = new bool[GameRun.Size, GameRun.Size];
        var queue = new Queue<(int, int)>();
        queue.Enqueue((row, col));
        seen[row, col] = true;
        int count = 0;
        while (queue.Count > 0)
        {
            var (r, c) = queue.Dequeue();
            count++;
            foreach (var (dr, dc) in new[] { (-1, 0), (1, 0), (0, -1), (0, 1) })
            {
                int nr = r + dr, nc = c + dc;
                if (nr < 0 || nc < 0 || nr >= GameRun.Size || nc >= GameRun.Size || seen[nr, nc]) continue;
                int value = nr == row && nc == col ? n : board[nr, nc];
                if (value != n) continue;
                seen[nr, nc] = true;
                queue.Enqueue((nr, nc));
            }
        }
        return count;
    }

    /// <summary>Every cell whose tap merges (first) or does not merge (second), in reading order.</summary>
    public static (List<(int Row, int Col)> merging, List<(int Row, int Col)> quiet) Split(int[,] board)
    {
        var merging = new List<(int, int)>();
        var quiet = new List<(int, int)>();
        for (int r = 0; r < GameRun.Size; r++)
            for (int c = 0; c < GameRun.Size; c++)
            {
                if (board[r, c] < 0) continue;
                (Merges(board, r, c) ? merging : quiet).Add((r, c));
            }
        return (merging, quiet);
    }

    public static string Show(int[,] board)
    {
        var rows = new string[GameRun.Size];
        for (int r = 0; r < GameRun.Size; r++)
            rows[r] = string.Join(' ', Enumerable.Range(0, GameRun.Size).Select(c => board[r, c]));
        return string.Join(" / ", rows);
    }
}
