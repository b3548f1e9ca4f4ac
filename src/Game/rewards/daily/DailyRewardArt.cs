/*
 * Builds each picture as a small tree of tinted shapes under the parent it is given, with no image
 * files involved. Offsets, corners and line widths are fractions of the requested size, so a
 * picture keeps its proportions at nearly every scale. Shapes go through one private helper that
 * keeps them out of touch handling, and later shapes are meant to cover earlier ones, so the order
 * of creation matters. Most methods return the root node for the caller to place or animate;
 * checkMark adds its strokes straight to the parent.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>The small pictures of the daily rewards, drawn from shapes: cash notes, a gift, a check mark, a lock, a clock, a calendar.</summary>
public static class DailyRewardArt
{
    /// <summary>
    /// In the Top and Bottom pairs, Top is set as the image's colour and Bottom as its BottomColor,
    /// with Gradient switched on. GiftTop also ends the lid's gradient, so changing it recolours
    /// both parts of the gift.
    /// </summary>
    public static readonly Color CashTop = Color.FromRgb(0x7EE08A);
    public static readonly Color CashBottom = Color.FromRgb(0x1F9A4B);
    public static readonly Color GiftTop = Color.FromRgb(0xFFB84D);
    public static readonly Color GiftBottom = Color.FromRgb(0xF06A12);
    public static readonly Color Gold = Color.FromRgb(0xFFD54A);
    public static readonly Color GoldDeep = Color.FromRgb(0xF29A12);
    public static readonly Color Signed = Color.FromRgb(0x3CBF6A);
    /// <summary>
    /// Also the ink of the banknote's "$", so a change here reaches beyond the signed marks.
    /// </summary>
    public static readonly Color SignedDeep = Color.FromRgb(0x218A4A);
    public static readonly Color Locked = Color.FromRgb(0x9AA7BD);

    /// <summary>A green banknote with a round "$" seal.</summary>
    public static Node cashNote(Node parent, string name, Vector2 size, Vector2 position = default, float rotation = 0f)
    {
        var node = Ui.CreateNode(parent, name, size, position: position);
        // The rotation goes on the root, so shade, note, band and seal turn together.
        node.LocalRotation = rotation;
        // Same size as the note and made before it, so only the strip left by the downward shift
        // of 6% of the height shows as a thick lower edge.
        var shade = image(node, "Shade", size, PopupArt.darker(CashBottom, 0.7f), ShapeKind.RoundedRect, size.Y * 0.16f);
        shade.Node.LocalPosition = new Vector2(0f, -size.Y * 0.06f);
        var note = image(node, "Note", size, CashTop, ShapeKind.RoundedRect, size.Y * 0.16f);
        note.Gradient = true;
        note.BottomColor = CashBottom;
        // The side margins come from the height, not the width, so they stay even on long notes: a
        // 100 by 50 note gets a band of 85 by 32, leaving 7.5 at each side and 9 above and below.
        var band = image(note.Node, "Band", new Vector2(size.X - size.Y * 0.3f, size.Y * 0.64f), Color.White.WithAlpha(0.22f),
            ShapeKind.RoundedRect, size.Y * 0.1f);
        band.Node.LocalPosition = Vector2.Zero;
        var seal = image(note.Node, "Seal", new Vector2(size.Y * 0.66f, size.Y * 0.66f), Color.FromRgb(0xEFFFF0), ShapeKind.Ellipse);
        Ui.CreateLabel(seal.Node, "Dollar", "$", size.Y * 0.5f, SignedDeep, new Vector2(size.Y * 0.66f, size.Y * 0.66f));
        return node;
    }

    /// <summary>A gift box with a ribbon and a bow.</summary>
    public static Node gift(Node parent, string name, float size, Vector2 position = default)
    {
        var node = Ui.CreateNode(parent, name, new Vector2(size, size), position: position);
        // With size 100 the box spans -42 to 14 vertically and the lid 10 to 30, so they overlap
        // by 4 and no gap opens between them. The ribbon runs from -42 to 34, ending level with
        // the box's bottom and just above the lid.
        var box = image(node, "Box", new Vector2(size * 0.78f, size * 0.56f), GiftTop, ShapeKind.RoundedRect, size * 0.08f);
        box.Gradient = true;
        box.BottomColor = GiftBottom;
        box.Node.LocalPosition = new Vector2(0f, -size * 0.14f);
        var lid = image(node, "Lid", new Vector2(size * 0.9f, size * 0.2f), Color.FromRgb(0xFFD27A), ShapeKind.RoundedRect, size * 0.06f);
        lid.Gradient = true;
        lid.BottomColor = GiftTop;
        lid.Node.LocalPosition = new Vector2(0f, size * 0.2f);
        var ribbon = image(node, "Ribbon", new Vector2(size * 0.16f, size * 0.76f), Color.FromRgb(0xE8334A), ShapeKind.Rect);
        ribbon.Node.LocalPosition = new Vector2(0f, -size * 0.04f);
        // Runs for -1 and 1 only; the sign mirrors both the offset and the tilt, giving the left
        // and right loops of the bow.
        for (int side = -1; side <= 1; side += 2)
        {
            var loop = image(node, "Bow", new Vector2(size * 0.3f, size * 0.22f), Color.FromRgb(0xFF5A6E), ShapeKind.Ellipse);
            loop.Node.LocalPosition = new Vector2(side * size * 0.15f, size * 0.38f);
            loop.Node.LocalRotation = side * -25f;
        }
        return node;
    }

    /// <summary>A white check mark in a round seal of <paramref name="color"/>.</summary>
    public static Node checkSeal(Node parent, string name, float size, Color color, Vector2 position = default)
    {
        // The seal is itself the root, without a wrapper node, so the position is set on it
        // directly.
        var seal = image(parent, name, new Vector2(size, size), color, ShapeKind.Ellipse);
        seal.Node.LocalPosition = position;
        var rim = image(seal.Node, "Rim", new Vector2(size, size), Color.White, ShapeKind.Ring);
        // The floor of 3 keeps the rim visible on small seals: size 40 would give 2.4 and gets 3,
        // while size 100 gets 6.
        rim.Thickness = MathF.Max(3f, size * 0.06f);
        checkMark(seal.Node, size * 0.62f, Color.White);
        return seal.Node;
    }

    /// <summary>A check mark of two rounded strokes.</summary>
    public static void checkMark(Node parent, float size, Color color)
    {
        // Half of this thickness is the corner radius of both strokes, which makes their ends
        // fully round.
        float stroke = size * 0.18f;
        var shortStroke = image(parent, "CheckShort", new Vector2(size * 0.46f, stroke), color, ShapeKind.RoundedRect, stroke / 2f);
        shortStroke.Node.LocalPosition = new Vector2(-size * 0.2f, -size * 0.06f);
        // The opposite tilts bring the lower ends of the strokes together a little below and left
        // of the centre; change angle, length or offset together, or the mark comes apart.
        shortStroke.Node.LocalRotation = -45f;
        var longStroke = image(parent, "CheckLong", new Vector2(size * 0.8f, stroke), color, ShapeKind.RoundedRect, stroke / 2f);
        longStroke.Node.LocalPosition = new Vector2(size * 0.12f, size * 0.04f);
        longStroke.Node.LocalRotation = 50f;
    }

    /// <summary>A small padlock.</summary>
    public static Node padlock(Node parent, string name, float size, Color color, Vector2 position = default)
    {
        var node = Ui.CreateNode(parent, name, new Vector2(size, size), position: position);
        var shackle = image(node, "Shackle", new Vector2(size * 0.6f, size * 0.7f), color, ShapeKind.Ring);
        shackle.Thickness = size * 0.12f;
        shackle.Node.LocalPosition = new Vector2(0f, size * 0.16f);
        // Made after the ring so that it covers the lower part, leaving an arch. At size 100 the
        // ring spans -19 to 51 and the body reaches up to 10.
        var body = image(node, "Body", new Vector2(size * 0.84f, size * 0.56f), color, ShapeKind.RoundedRect, size * 0.1f);
        body.Node.LocalPosition = new Vector2(0f, -size * 0.18f);
        var hole = image(body.Node, "Keyhole", new Vector2(size * 0.14f, size * 0.22f), Color.White.WithAlpha(0.85f),
            ShapeKind.RoundedRect, size * 0.07f);
        hole.Node.LocalPosition = Vector2.Zero;
        return node;
    }

    /// <summary>A clock face with two hands.</summary>
    public static Node clock(Node parent, string name, float size, Color color, Vector2 position = default)
    {
        var node = Ui.CreateNode(parent, name, new Vector2(size, size), position: position);
        var face = image(node, "Face", new Vector2(size, size), Color.White, ShapeKind.Ellipse);
        var rim = image(face.Node, "Rim", new Vector2(size, size), color, ShapeKind.Ring);
        rim.Thickness = size * 0.12f;
        // Each hand is 0.3 of the size long and shifted by 0.12 along its own direction, so it
        // starts 0.03 behind the centre and the two cross there. They point up and right.
        var hour = image(face.Node, "Hour", new Vector2(size * 0.1f, size * 0.3f), color, ShapeKind.RoundedRect, size * 0.05f);
        hour.Node.LocalPosition = new Vector2(0f, size * 0.12f);
        var minute = image(face.Node, "Minute", new Vector2(size * 0.3f, size * 0.1f), color, ShapeKind.RoundedRect, size * 0.05f);
        minute.Node.LocalPosition = new Vector2(size * 0.12f, 0f);
        return node;
    }

    /// <summary>A desk calendar page: two rings, a red header and a grid of days.</summary>
    public static Node calendar(Node parent, string name, float size, Vector2 position = default)
    {
        var node = Ui.CreateNode(parent, name, new Vector2(size, size), position: position);
        var page = image(node, "Page", new Vector2(size * 0.86f, size * 0.78f), Color.White, ShapeKind.RoundedRect, size * 0.12f);
        page.Gradient = true;
        page.BottomColor = Color.FromRgb(0xDCE6F5);
        page.Node.LocalPosition = new Vector2(0f, -size * 0.06f);
        // Anchored to the page's top centre, then lowered by half its own height, so its upper
        // edge lies flush with the page's.
        var header = image(page.Node, "Header", new Vector2(size * 0.86f, size * 0.24f), Color.FromRgb(0xFF5A5A), ShapeKind.RoundedRect,
            size * 0.1f, new Vector2(0.5f, 1f));
        header.Node.LocalPosition = new Vector2(0f, -size * 0.12f);
        header.Gradient = true;
        header.BottomColor = Color.FromRgb(0xD92E3E);
        for (int side = -1; side <= 1; side += 2)
        {
            var ring = image(node, "Ring", new Vector2(size * 0.1f, size * 0.22f), Color.FromRgb(0x3A4666), ShapeKind.RoundedRect, size * 0.05f);
            // The rings straddle the page's top edge: at size 100 they span 23 to 45 and the page
            // ends at 33.
            ring.Node.LocalPosition = new Vector2(side * size * 0.22f, size * 0.34f);
        }
        for (int row = 0; row < 2; row++)
        for (int col = 0; col < 3; col++)
        {
            // Only the last of the six cells is red, as the marked day.
            bool marked = row == 1 && col == 2;
            var day = image(page.Node, "Day", new Vector2(size * 0.16f, size * 0.14f), marked ? Color.FromRgb(0xFF5A5A) : Color.FromRgb(0x9AA9C6),
                ShapeKind.RoundedRect, size * 0.03f);
            // Subtracting 1 centres the three columns: at size 100 they sit at x -22, 0 and 22,
            // with the rows at y -6 and -25, below the header.
            day.Node.LocalPosition = new Vector2((col - 1) * size * 0.22f, -size * 0.06f - row * size * 0.19f);
        }
        return node;
    }

    /// <summary>
    /// Raycasts are off so the decoration does not catch touches meant for a button around or
    /// beneath it. Shapes created directly through Ui.CreateImage would need the same setting.
    /// </summary>
    private static Image image(Node parent, string name, Vector2 size, Color color, ShapeKind shape, float corner = 0f, Vector2? anchor = null)
    {
        var image = Ui.CreateImage(parent, name, size, color, shape, corner, anchor);
        image.RaycastTarget = false;
        return image;
    }
}
