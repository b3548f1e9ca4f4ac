/*
 * Supplies the texts, colours and shape-built pictures that the booster button, the confirm bar
 * and the purchase popup share. A badge starts in icon, which takes its colour pair from colours,
 * stacks rim and disc, then hands the disc to the drawing method for that type. Lengths are
 * fractions of the size passed in, so one picture works at 180, 200 or 300 units. NumberUp and
 * Rearrange are matched by name; any other value, None included, gets the hammer's text, colours
 * and picture.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>Booster pictures drawn from shapes: a "+2" tile, a pair of circling arrows, a hammer.</summary>
public static class BoosterArt
{
    public static readonly Color NumberUpTop = Color.FromRgb(0xC68CFF);
    public static readonly Color NumberUpBottom = Color.FromRgb(0x7B3FD8);
    public static readonly Color RearrangeTop = Color.FromRgb(0x6FE3C2);
    public static readonly Color RearrangeBottom = Color.FromRgb(0x1FA582);
    public static readonly Color HammerTop = Color.FromRgb(0xFFB36B);
    public static readonly Color HammerBottom = Color.FromRgb(0xE0622A);

    public static string title(BoosterType type) => type switch
    {
        BoosterType.NumberUp => "Number Up",
        BoosterType.Rearrange => "Rearrange",
        _ => "Hammer",
    };

    public static string description(BoosterType type) => type switch
    {
        BoosterType.NumberUp => "Raise any tile you choose by two.",
        BoosterType.Rearrange => "Shuffle every tile on the board.",
        _ => "Smash tiles all over the board.",
    };

    /// <summary>The hint on the confirm bar while the booster is aimed.</summary>
    public static string aimHint(BoosterType type) => type switch
    {
        BoosterType.NumberUp => "Tap a tile to raise it by two",
        BoosterType.Rearrange => "Tap the icon to shuffle the board",
        _ => "Tap the icon to swing the hammer",
    };

    /// <summary>
    /// Both colours shade the disc in icon; the confirm bar's stripe and the purchase popup's glow
    /// take the top one alone.
    /// </summary>
    public static (Color top, Color bottom) colours(BoosterType type) => type switch
    {
        BoosterType.NumberUp => (NumberUpTop, NumberUpBottom),
        BoosterType.Rearrange => (RearrangeTop, RearrangeBottom),
        _ => (HammerTop, HammerBottom),
    };

    /// <summary>A round badge of the booster's colour with its picture on it.</summary>
    public static Node icon(Node parent, BoosterType type, float size, Vector2 position = default, Vector2? anchor = null)
    {
        var (top, bottom) = colours(type);
        var node = Ui.CreateNode(parent, "Icon" + type, new Vector2(size, size), anchor, position);
        // Created before the disc so that it lies behind it. The shift of 4% of the size, 7.2
        // units down for a size of 180, leaves a darker edge showing below.
        var rim = Ui.CreateImage(node, "Rim", new Vector2(size, size), PopupArt.darker(bottom, 0.7f), ShapeKind.Ellipse,
            position: new Vector2(0f, -size * 0.04f));
        var disc = Ui.CreateImage(node, "Disc", new Vector2(size, size), top, ShapeKind.Ellipse);
        disc.Gradient = true;
        disc.BottomColor = bottom;
        // Button nodes built around this icon have no image of their own, so these two shapes are
        // what a touch can hit. The shapes drawn above them turn RaycastTarget off.
        rim.RaycastTarget = disc.RaycastTarget = true;
        // A new booster type falls through to the hammer here and in the lookups above until each
        // switch gets its own case.
        switch (type)
        {
            case BoosterType.NumberUp: drawNumberUp(disc.Node, size); break;
            case BoosterType.Rearrange: drawRearrange(disc.Node, size); break;
            default: drawHammer(disc.Node, size); break;
        }
        return node;
    }

    private static void drawNumberUp(Node disc, float size)
    {
        var tile = Ui.CreateImage(disc, "Tile", new Vector2(size * 0.56f, size * 0.56f), Color.White, ShapeKind.RoundedRect, size * 0.12f);
        tile.RaycastTarget = false;
        Ui.CreateLabel(tile.Node, "Plus", "+2", size * 0.3f, NumberUpBottom);
    }

    private static void drawRearrange(Node disc, float size)
    {
        var ring = Ui.CreateImage(disc, "Ring", new Vector2(size * 0.56f, size * 0.56f), Color.White, ShapeKind.Ring);
        ring.Thickness = size * 0.08f;
        ring.RaycastTarget = false;
        for (int i = 0; i < 2; i++)
        {
            // The second arrowhead is the first turned half a circle about the centre: for a size
            // of 200 they sit at (56, 8) and (-56, -8). The ring's outer radius is also 56, so the
            // heads straddle its edge, and start angles 180 degrees apart make them seem to chase
            // each other.
            float side = i == 0 ? 1f : -1f;
            var head = Ui.CreateImage(disc, "Arrow", new Vector2(size * 0.2f, size * 0.2f), Color.White, ShapeKind.Polygon,
                position: new Vector2(side * size * 0.28f, side * size * 0.04f));
            head.Points = 3;
            head.StartAngle = i == 0 ? 90f : 270f;
            head.RaycastTarget = false;
        }
    }

    private static void drawHammer(Node disc, float size)
    {
        var tool = Ui.CreateNode(disc, "Hammer", new Vector2(size * 0.6f, size * 0.6f));
        // Handle and head are children of this node, so one rotation tilts them together.
        tool.LocalRotation = 35f;
        // The handle reaches up to 0.2 of the size, which is the head's centre line; the head is
        // created afterwards and covers the joint.
        var handle = Ui.CreateImage(tool, "Handle", new Vector2(size * 0.1f, size * 0.52f), Color.FromRgb(0x8A5A33),
            ShapeKind.RoundedRect, size * 0.05f, position: new Vector2(0f, -size * 0.06f));
        handle.RaycastTarget = false;
        var head = Ui.CreateImage(tool, "Head", new Vector2(size * 0.42f, size * 0.2f), Color.FromRgb(0xE9EEF5),
            ShapeKind.RoundedRect, size * 0.05f, position: new Vector2(0f, size * 0.2f));
        head.Gradient = true;
        head.BottomColor = Color.FromRgb(0x9AA6B8);
        head.RaycastTarget = false;
    }

    /// <summary>A small dark pill with a count, for the corner of a booster icon; returns its label.</summary>
    public static Label countBadge(Node iconNode, float size)
    {
        // Anchored to the icon's top right corner and pulled inwards by 8% of the size. The corner
        // radius is half the height, which gives the pill its round ends.
        var badge = Ui.CreateImage(iconNode, "Badge", new Vector2(size * 0.52f, size * 0.3f), Color.FromRgb(0x23324D),
            ShapeKind.RoundedRect, size * 0.15f, new Vector2(1f, 1f), new Vector2(-size * 0.08f, -size * 0.08f));
        badge.RaycastTarget = false;
        // Starts empty; the button and the confirm bar keep this label and write the count in
        // their refreshAmount.
        return Ui.CreateLabel(badge.Node, "TextAmount", "", size * 0.2f, Color.White);
    }
}
