using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Resources;
using Numbloom.Engine.UI;

/// <summary>
/// The flying gift's template: a wrapped box with a bow and a soft glow, crossing over the life markers in
/// the lane between the cash-out buttons and the board, so a tap meant for a cell or a button never lands on
/// the gift and starts an ad.
/// </summary>
public static class FlyingGiftArt
{
    private const float SIZE = 150f;
    private const float GLOW_SIZE = SIZE * 1.6f;
    // The lane runs from the top row's cells (about y 502) to the cash-out buttons (about y 649).
    private const float FLIGHT_Y = 576f;
    private const float HIT_HEIGHT = 136f;
    private const float BOB_HEIGHT = 12f;
    // Right edge to left edge and back within the gift's life.
    private const float CROSSING_SECONDS = FlyingGift.LIFE_TIME / 2f;

    public static void register()
    {
        if (!Templates.Has(FlyingGift.TEMPLATE)) Templates.Register(FlyingGift.TEMPLATE, build);
    }

    private static Node build(Node parent)
    {
        var root = Ui.CreateNode(parent, FlyingGift.NODE_NAME, new Vector2(SIZE, SIZE), position: new Vector2(FlyingGift.START_POS_X, FLIGHT_Y));
        root.SetActive(false);
        var gift = root.AddComponent<FlyingGift>();
        gift.listTweenAnim.Add(anim(root, FlightAnim.Kind.MoveX, -FlyingGift.START_POS_X, CROSSING_SECONDS, 2, Numbloom.Engine.Tweening.Ease.Linear));
        // The bob and the sway go on inner layers, so the three paths add up.
        var bob = Ui.CreateNode(root, "Bob", new Vector2(SIZE, SIZE), position: new Vector2(0f, -BOB_HEIGHT));
        gift.listTweenAnim.Add(anim(bob, FlightAnim.Kind.MoveY, BOB_HEIGHT, 1.1f, -1, Numbloom.Engine.Tweening.Ease.InOutSine));
        // The glow's size, so that the whole look is one picture: a moving gift is then one quad a frame, not seven shapes.
        var sway = Ui.CreateNode(bob, "Sway", new Vector2(GLOW_SIZE, GLOW_SIZE));
        sway.AddComponent<CachedPicture>();
        sway.LocalRotation = -9f;
        gift.listTweenAnim.Add(anim(sway, FlightAnim.Kind.Rotate, 9f, 0.8f, -1, Numbloom.Engine.Tweening.Ease.InOutSine));

        var glow = Ui.CreateImage(sway, "Glow", new Vector2(GLOW_SIZE, GLOW_SIZE), new Color(1f, 0.85f, 0.35f, 0.28f), ShapeKind.Ellipse);
        glow.RaycastTarget = false;
        var box = Ui.CreateImage(sway, "Box", new Vector2(SIZE * 0.78f, SIZE * 0.62f), Color.FromRgb(0xFF6B8B), ShapeKind.RoundedRect, 18f,
            position: new Vector2(0f, -SIZE * 0.14f));
        box.Gradient = true;
        box.BottomColor = Color.FromRgb(0xD6345A);
        // Only the hit area below catches taps: the swaying box would reach into the board.
        box.RaycastTarget = false;
        var lid = Ui.CreateImage(sway, "Lid", new Vector2(SIZE * 0.9f, SIZE * 0.2f), Color.FromRgb(0xFF8FA8), ShapeKind.RoundedRect, 14f,
            position: new Vector2(0f, SIZE * 0.2f));
        lid.Gradient = true;
        lid.BottomColor = Color.FromRgb(0xE5486C);
        lid.RaycastTarget = false;
        var ribbonColor = Color.FromRgb(0xFFD54A);
        Ui.CreateImage(sway, "RibbonV", new Vector2(SIZE * 0.16f, SIZE * 0.82f), ribbonColor, position: new Vector2(0f, -SIZE * 0.04f))
            .RaycastTarget = false;
        for (int side = -1; side <= 1; side += 2)
        {
            var loop = Ui.CreateImage(sway, "Bow", new Vector2(SIZE * 0.3f, SIZE * 0.22f), ribbonColor, ShapeKind.Ellipse,
                position: new Vector2(side * SIZE * 0.15f, SIZE * 0.38f));
            loop.Node.LocalRotation = side * 25f;
            loop.RaycastTarget = false;
        }
        Ui.CreateLabel(sway, "Dollar", "$", SIZE * 0.34f, Color.White, new Vector2(SIZE, SIZE * 0.5f),
            position: new Vector2(0f, -SIZE * 0.16f));

        // The whole gift is the button: a generous target for a moving thing, as high as its lane.
        var hit = Ui.CreateImage(root, "Hit", new Vector2(SIZE * 1.2f, HIT_HEIGHT), new Color(0f, 0f, 0f, 0f));
        hit.Node.AddComponent<Button>().OnClick.AddListener(gift.onClick);
        root.SetActive(true);
        return root;
    }

    private static FlightAnim anim(Node node, FlightAnim.Kind kind, float to, float duration, int loops, Numbloom.Engine.Tweening.Ease ease)
    {
        var a = node.AddComponent<FlightAnim>();
        a.kind = kind;
        a.to = to;
        a.duration = duration;
        a.loops = loops;
        a.ease = ease;
        return a;
    }
}
