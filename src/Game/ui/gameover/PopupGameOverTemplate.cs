/*
 * Builds the node tree of the game-over popup once and wires it to PopupGameOver, which later
 * fills it with live values. The build adds the component first, then stores the score label,
 * badge, diamond icon and reward label in its fields and hands its click methods to the two
 * buttons. PopupGameOver.Awake makes a counter only for a label that is already set, so the fields
 * must be filled before Awake runs. The texts and visibility set here are only a starting state,
 * since OnEnable resets them at each showing.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.UI;

/// <summary>
/// The game-over template: a ribbon title, the final score with its new-best badge, a reward box with the
/// diamond amount, and two buttons, the big green "x2" one with a video badge and a quieter "no thanks".
/// </summary>
public static class PopupGameOverTemplate
{
    /// <summary>
    /// Parts on the panel are placed from its centre, so y runs from -630 to 630; the lowest
    /// button, 116 high at -500, ends at -558.
    /// </summary>
    public static readonly Vector2 PANEL_SIZE = new(920f, 1260f);

    public static Node build(Node parent)
    {
        var root = PopupArt.createPopupRoot(parent, nameof(PopupGameOver));
        var popup = root.AddComponent<PopupGameOver>();
        root.AddComponent<PopupAnimator>();

        var face = PopupArt.panel(root, PANEL_SIZE, new Vector2(0f, 30f));
        PopupArt.ribbonTitle(face, "GAME OVER", 700f);

        Ui.CreateLabel(face, "TextScoreTitle", "SCORE", 52f, PopupArt.TextSoft, new Vector2(600f, 70f), position: new Vector2(0f, 420f));
        popup.textScoreValue = Ui.CreateLabel(face, "TextScoreValue", "0", 150f, PopupArt.TextDark, new Vector2(820f, 180f),
            position: new Vector2(0f, 290f));
        popup.bannerNewBest = newBestBadge(face, new Vector2(0f, 150f));

        var rewardBox = Ui.CreateImage(face, "RewardBox", new Vector2(760f, 250f), Color.FromRgb(0xE3F0FF), ShapeKind.RoundedRect, 44f,
            position: new Vector2(0f, -50f));
        rewardBox.Gradient = true;
        rewardBox.BottomColor = Color.FromRgb(0xC6DBF6);
        rewardBox.RaycastTarget = false;
        Ui.CreateLabel(rewardBox.Node, "TextRewardTitle", "REWARD", 40f, PopupArt.TextSoft, new Vector2(400f, 56f),
            anchor: new Vector2(0.5f, 1f), position: new Vector2(0f, -44f));
        // The collect effect starts from this icon's world position; with the field left null the
        // popup skips the flight and goes straight to its follow-up.
        popup.iconDiamondReward = PopupArt.diamondIcon(rewardBox.Node, "IconDiamondReward", 120f, new Vector2(-150f, -22f));
        // Left-aligned so the count grows away from the icon: the label's left edge is 150 - 220 =
        // -70, and the icon ends at -150 + 60 = -90.
        popup.textDiamondReward = Ui.CreateLabel(rewardBox.Node, "TextDiamondReward", "0", 104f, PopupArt.GemDeep,
            new Vector2(440f, 130f), TextAlign.MiddleLeft, position: new Vector2(150f, -22f));

        var x2 = PopupArt.bigButton(face, "ButtonX2Reward", "x2 REWARD", new Vector2(700f, 170f), new Vector2(0f, -300f),
            PopupArt.GreenTop, PopupArt.GreenBottom, popup.onClickButtonX2Reward);
        // Both lookups depend on the child names "Face" and "Label" inside the big button;
        // renaming either there makes this throw.
        videoBadge(x2.Node.FindChild("Face")!, new Vector2(-250f, 0f));
        x2.Node.FindChild("Face")!.FindChild("Label")!.LocalPosition = new Vector2(40f, 0f);
        x2.Node.AddComponent<ButtonSoundAgent>();

        // The handler ignores taps once a double reward is being paid, because that path closes
        // the popup and starts the new game itself.
        var noThanks = PopupArt.bigButton(face, "ButtonNoThank", "NO, THANKS", new Vector2(500f, 116f), new Vector2(0f, -500f),
            PopupArt.GreyTop, PopupArt.GreyBottom, popup.onClickButtonNoThank);
        noThanks.Node.AddComponent<ButtonSoundAgent>();
        return root;
    }

    /// <summary>A tilted orange pill with "NEW BEST!" and a star at each end, pulsing gently.</summary>
    private static Node newBestBadge(Node parent, Vector2 position)
    {
        // Tilt and pulse sit on this parent node, so shadow, pill and stars move as one.
        var badge = Ui.CreateNode(parent, "BannerNewBest", new Vector2(460f, 100f), position: position);
        badge.LocalRotation = 4f;
        var shadow = Ui.CreateImage(badge, "Shadow", new Vector2(460f, 100f), PopupArt.Shadow, ShapeKind.RoundedRect, 50f,
            position: new Vector2(0f, -8f));
        shadow.RaycastTarget = false;
        var pill = Ui.CreateImage(badge, "Pill", new Vector2(460f, 100f), PopupArt.OrangeTop, ShapeKind.RoundedRect, 50f);
        pill.Gradient = true;
        pill.BottomColor = PopupArt.OrangeBottom;
        pill.RaycastTarget = false;
        Ui.CreateLabel(pill.Node, "TextNewBest", "NEW BEST!", 54f, Color.White);
        // Runs for -1 and 1: star centres land at x -240 and 240, 10 beyond the pill's ends at
        // 230.
        for (int side = -1; side <= 1; side += 2)
        {
            var star = Ui.CreateImage(badge, "Star", new Vector2(84f, 84f), Color.FromRgb(0xFFE873), ShapeKind.Polygon,
                position: new Vector2(side * 240f, 8f));
            star.Points = 5;
            star.InnerRatio = 0.45f;
            star.Gradient = true;
            star.BottomColor = Color.FromRgb(0xFFB21E);
            star.RaycastTarget = false;
        }
        var pulse = badge.AddComponent<ScalerLoop>();
        pulse.scale = 1.06f;
        pulse.duration = 0.6f;
        return badge;
    }

    /// <summary>A small white screen with a play triangle: "watch a video".</summary>
    internal static void videoBadge(Node buttonFace, Vector2 position)
    {
        var screen = Ui.CreateImage(buttonFace, "VideoBadge", new Vector2(96f, 72f), Color.White, ShapeKind.RoundedRect, 16f,
            position: position);
        // Taps pass through the badge to the button under it.
        screen.RaycastTarget = false;
        var play = Ui.CreateImage(screen.Node, "Play", new Vector2(38f, 38f), PopupArt.GreenBottom, ShapeKind.Polygon,
            position: new Vector2(3f, 0f));
        play.Points = 3;
        play.StartAngle = 0f;
        play.RaycastTarget = false;
    }
}
