/*
 * Builds the start screen's node tree in code and hands it to a LoadingScene component, which runs
 * it. The run-long objects are ensured first, then the canvas with its fade group and background.
 * The tiles, title and tagline are created inactive and queued in objectsToLoad, while the
 * progress bar and status text show from the start. LoadingScene activates the queue in list order
 * and then loads the game scene; when it is destroyed, it fades the group out and destroys the
 * canvas node.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Tweening;
using Numbloom.Engine.UI;

/// <summary>Builds the loading scene: the run-long services, then the loading screen itself.</summary>
public static class LoadingSceneBuilder
{
    public const string SCENE_NAME = "Loading";

    private static readonly Color Night = Color.FromRgb(0x1B1F3B);
    private static readonly Color Dusk = Color.FromRgb(0x3A2E6E);
    /// <summary>
    /// One tile is made per colour, but the 1.5 offset in build centres a row of exactly four, so a
    /// fifth colour needs a new offset.
    /// </summary>
    private static readonly uint[] TileColors = { 0xFF7A59, 0xFFC93C, 0x4CC9A0, 0x4DA3FF };

    public static void build(Scene scene)
    {
        // Popups, sound and the start-up object are made only if none lives in this frame loop, so
        // a second build does not duplicate them.
        GameStartup.ensureRunLongObjects(scene.Root.Runtime!);

        var canvas = Ui.CreateCanvas(scene, "LoadingCanvas", 50);
        var fade = canvas.Node.AddComponent<FadeGroup>();
        var background = Ui.CreateImage(canvas.Node, "Background", Vector2.Zero, Night);
        background.Node.StretchToParent = true;
        background.Gradient = true;
        background.BottomColor = Dusk;

        var loading = canvas.Node.AddComponent<LoadingScene>();
        loading.rootCanvas = fade;

        // Four tiles 1-2-3-4, the title and the tagline appear one after another.
        for (int i = 0; i < TileColors.Length; i++)
        {
            // Subtracting 1.5 centres the row: x is -300, -100, 100 and 300, leaving 30 units
            // between tiles 170 wide.
            var tile = Ui.CreateNode(canvas.Node, "Tile" + (i + 1), new Vector2(170, 170), position: new Vector2((i - 1.5f) * 200f, 330f));
            var shadow = Ui.CreateImage(tile, "Shadow", new Vector2(170, 170), new Color(0, 0, 0, 0.3f));
            shadow.Shape = ShapeKind.RoundedRect;
            shadow.CornerRadius = 34;
            shadow.Node.LocalPosition = new Vector2(0, -10);
            var face = Ui.CreateImage(tile, "Face", new Vector2(170, 170), Color.FromRgb(TileColors[i]));
            face.Shape = ShapeKind.RoundedRect;
            face.CornerRadius = 34;
            face.Gradient = true;
            face.BottomColor = Color.Lerp(Color.FromRgb(TileColors[i]), Color.Black, 0.25f);
            Ui.CreateLabel(tile, "Number", (i + 1).ToString(), 110, Color.White);
            // Each tile bobs between y 330 and 360, starting 0.15 s after its left neighbour so
            // the row moves as a wave. The loop has no end of its own; the link ties it to the
            // tile's life.
            tile.DOLocalMoveY(360f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetDelay(i * 0.15f).SetLink(tile);
            tile.SetActive(false);
            loading.objectsToLoad.Add(tile);
        }

        var title = Ui.CreateLabel(canvas.Node, "Title", "Numbloom", 150, Color.White);
        title.Node.Size = new Vector2(1000, 200);
        title.Node.LocalPosition = new Vector2(0, 80);
        title.Node.SetActive(false);
        loading.objectsToLoad.Add(title.Node);

        var tagline = Ui.CreateLabel(canvas.Node, "Tagline", "<color=#FFC93C>Tap.</color> Merge. <color=#4CC9A0>Bloom.</color>", 64, Color.FromRgb(0xD8D6F0));
        tagline.Node.Size = new Vector2(1000, 100);
        tagline.Node.LocalPosition = new Vector2(0, -60);
        tagline.Node.SetActive(false);
        loading.objectsToLoad.Add(tagline.Node);

        var track = Ui.CreateImage(canvas.Node, "ProgressTrack", new Vector2(640, 36), new Color(1, 1, 1, 0.15f));
        track.Shape = ShapeKind.RoundedRect;
        track.CornerRadius = 18;
        track.Node.LocalPosition = new Vector2(0, -520);
        var bar = Ui.CreateImage(track.Node, "ProgressBar", new Vector2(640, 36), Color.FromRgb(0xFFC93C));
        bar.Shape = ShapeKind.RoundedRect;
        bar.CornerRadius = 18;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        // Runs on time alone, not on loading progress. The 3 seconds match the minimum wait in
        // LoadingScene.loadObjects, so change both together.
        Tweens.To(() => bar.FillAmount, v => bar.FillAmount = v, 1f, 3f).SetEase(Ease.OutSine).SetLink(bar.Node);

        var status = Ui.CreateLabel(canvas.Node, "Status", "Loading…", 48, new Color(1, 1, 1, 0.7f));
        status.Node.Size = new Vector2(640, 80);
        status.Node.LocalPosition = new Vector2(0, -600);
        status.DOFade(0.3f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetLink(status.Node);
    }
}
