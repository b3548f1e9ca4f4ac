using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>The visual parts of one tile, made once per cell object and restyled when its number changes.</summary>
public sealed class TileView
{
    public Node child1;
    public FadeGroup icon;
    public MaskIgnore iconMaskIgnore;
    public Image body;
    public Image rim;
    public Image inner;
    public Image highlight;
    public Image[] pictureLayers;
    public Label number;
    public Label numberShadow;
    public Node tipSparkle;
    /// <summary>The face (body, picture, gloss, number) as one picture, shared by the tiles showing the same number.</summary>
    public CachedPicture face;

    /// <summary>Restyles the tile for <paramref name="picture"/> (colours and picture layers).</summary>
    public void applyPicture(SuitPicture picture)
    {
        var palette = picture.palette;
        body.Color = palette.top;
        body.BottomColor = palette.bottom;
        rim.Color = palette.rim;
        rim.BottomColor = palette.bottom;
        inner.Color = palette.top;
        inner.BottomColor = palette.bottom;
        number.Color = palette.numberInk;
        numberShadow.Color = palette.numberShadow.WithAlpha(0.75f);
        for (int i = 0; i < pictureLayers.Length; i++)
        {
            var image = pictureLayers[i];
            if (i >= picture.layers.Length)
            {
                if (image.Node.ActiveSelf) image.Node.SetActive(false);
                continue;
            }
            var layer = picture.layers[i];
            float size = TileArt.TILE_SIZE;
            image.Node.LocalPosition = new Vector2(layer.x * size, layer.y * size);
            image.Node.Size = new Vector2(layer.width * size, layer.height * size);
            image.Node.LocalRotation = layer.rotation;
            image.Shape = layer.kind;
            image.Points = layer.points;
            image.InnerRatio = layer.innerRatio;
            image.StartAngle = layer.startAngle;
            image.Thickness = layer.thickness * size;
            image.CornerRadius = layer.kind == ShapeKind.RoundedRect ? layer.height * size * 0.3f : 0f;
            image.Color = picture.colorOf(layer.ink).WithAlpha(layer.alpha);
            if (!image.Node.ActiveSelf) image.Node.SetActive(true);
        }
    }
}

/// <summary>Builds the tiles: a shadow, a gradient body with a rim, the suit picture, a gloss and the number.</summary>
public static class TileArt
{
    public const float TILE_SIZE = 180f;
    private const float CORNER = 40f;
    private const float SHADOW_DROP = 10f;
    /// <summary>Face picture texels per screen pixel.</summary>
    private const float FACE_SUPERSAMPLING = 1.5f;

    /// <summary>Picture groups of the tile faces: one picture per number, one for the cash face.</summary>
    public static readonly object numberFaces = new(), cashFaces = new();

    /// <summary>Makes the tile's visuals under <paramref name="cellNode"/>; the hit area is the cell node itself.</summary>
    public static TileView build(Node cellNode, bool cash)
    {
        var view = new TileView();
        var tile = new Vector2(TILE_SIZE, TILE_SIZE);
        cellNode.Size = tile;

        var hit = cellNode.AddComponent<Image>();
        hit.Color = Color.Clear;

        view.child1 = Ui.CreateNode(cellNode, "child1", tile);

        // Tall enough for the shadow's lip below the tile: the face picture holds it, so a frame that redraws
        // the board draws each tile's shadow as part of one quad, not as a whole tile of its own under it.
        var iconNode = Ui.CreateNode(view.child1, "imgIcon", tile + new Vector2(0f, 2f * SHADOW_DROP));
        view.icon = iconNode.AddComponent<FadeGroup>();
        view.iconMaskIgnore = iconNode.AddComponent<MaskIgnore>();
        view.iconMaskIgnore.Enabled = false;
        view.face = iconNode.AddComponent<CachedPicture>();
        view.face.Share(cash ? cashFaces : numberFaces, 0);
        // One and a half texels a pixel smooth a tile's edges as well as two, and a face made at its largest
        // (a tile pops as it merges) then takes little more than half the texels, so nearly twice as many faces fit
        // in the shared texture.
        view.face.Supersampling = FACE_SUPERSAMPLING;

        var shadow = Ui.CreateImage(iconNode, "Shadow", tile, Palette.tileShadow, ShapeKind.RoundedRect, CORNER,
            position: new Vector2(0f, -SHADOW_DROP));
        shadow.RaycastTarget = false;

        view.rim = gradient(iconNode, "Rim", tile, CORNER);
        view.body = gradient(iconNode, "Body", tile - new Vector2(12f, 12f), CORNER - 6f);
        view.inner = gradient(iconNode, "Inner", tile - new Vector2(34f, 34f), CORNER - 14f);
        view.inner.Alpha = 0.55f;

        var picture = Ui.CreateNode(iconNode, "Picture", tile);
        view.pictureLayers = new Image[SuitPicture.MAX_LAYERS];
        for (int i = 0; i < view.pictureLayers.Length; i++)
        {
            var layer = Ui.CreateImage(picture, "Layer", tile, Color.White);
            layer.RaycastTarget = false;
            view.pictureLayers[i] = layer;
        }

        // The gloss stays above the number, so it never pales the digits' ground.
        view.highlight = Ui.CreateImage(iconNode, "Gloss", new Vector2(TILE_SIZE - 48f, 34f), Palette.highlight,
            ShapeKind.RoundedRect, 17f, position: new Vector2(0f, 64f));
        view.highlight.Gradient = true;
        view.highlight.BottomColor = Palette.highlight.WithAlpha(0f);
        view.highlight.RaycastTarget = false;

        float fontSize = cash ? 118f : 96f;
        view.numberShadow = Ui.CreateLabel(iconNode, "NumberShadow", "", fontSize, Color.Black, tile,
            position: new Vector2(0f, -6f));
        view.number = Ui.CreateLabel(iconNode, "textNumber", "", fontSize, Palette.textLight, tile);
        if (cash)
        {
            view.number.Color = Palette.cash.numberInk;
            view.number.Text = "$";
            view.numberShadow.Text = "$";
        }

        view.tipSparkle = Ui.CreateNode(view.child1, "fxTip", tile);
        var glow = Ui.CreateImage(view.tipSparkle, "Glow", tile + new Vector2(24f, 24f), new Color(1f, 1f, 0.8f, 0.35f),
            ShapeKind.RoundedRect, CORNER + 8f);
        glow.RaycastTarget = false;
        var sparkle = Ui.CreateImage(view.tipSparkle, "Sparkle", new Vector2(56f, 56f), Color.White, ShapeKind.Polygon,
            position: new Vector2(62f, 62f));
        sparkle.Points = 4;
        sparkle.InnerRatio = 0.35f;
        sparkle.RaycastTarget = false;
        view.tipSparkle.SetActive(false);

        view.applyPicture(cash ? SuitPictures.cash : SuitPictures.all[0]);
        return view;
    }

    private static Image gradient(Node parent, string name, Vector2 size, float corner)
    {
        var image = Ui.CreateImage(parent, name, size, Color.White, ShapeKind.RoundedRect, corner);
        image.Gradient = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>Font size that keeps a number of <paramref name="digits"/> inside the tile.</summary>
    public static float numberFontSize(int digits) => digits switch
    {
        <= 2 => 96f,
        3 => 76f,
        _ => 60f,
    };
}
