/*
 * Builds the node tree of the rating popup and connects it to a PopupRating component on the root.
 * The build method fills the popup's fields with the stars, hints, sounds and button pair that its
 * helpers create, then returns the root. From there PopupRating is in control: a tapped star
 * passes its index to onTriggerStar, which lights the row up to it, plays a chime, swaps the hint
 * and picks the button. Nodes are made anew on each call, while the chimes are synthesized on
 * first use and shared by later popups.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Audio;
using Numbloom.Engine.UI;

/// <summary>
/// The rating template: a smiling face over a row of five big stars, one hint line per stage, and the
/// rate or send-feedback button in one place.
/// </summary>
public static class PopupRatingTemplate
{
    /// <summary>
    /// Tied to two other places: star centres the row on index 2, and makeStarChimes lists five
    /// notes. Raising this count alone would push the row off centre and leave the added stars
    /// silent, since onTriggerStar skips indexes without a sound.
    /// </summary>
    public const int STAR_COUNT = 5;
    public static readonly Vector2 PANEL_SIZE = new(920f, 1080f);

    private static readonly Color StarOffTop = Color.FromRgb(0xD8DFEA);
    private static readonly Color StarOffBottom = Color.FromRgb(0xAEB9CA);
    private static readonly Color StarOnTop = Color.FromRgb(0xFFEA7A);
    private static readonly Color StarOnBottom = Color.FromRgb(0xFFA51F);

    // One rising chime per star, made once per process.
    private static readonly Lazy<AudioClip[]> StarChimes = new(makeStarChimes);

    /// <summary>
    /// PopupRating.disablePopup destroys its node, so a returned tree serves one showing and the
    /// next one needs another call.
    /// </summary>
    public static Node build(Node parent)
    {
        var root = PopupArt.createPopupRoot(parent, nameof(PopupRating));
        var popup = root.AddComponent<PopupRating>();
        root.AddComponent<PopupAnimator>();

        var face = PopupArt.panel(root, PANEL_SIZE, new Vector2(0f, 30f));
        PopupArt.ribbonTitle(face, "RATE US", 560f);
        PopupArt.closeButton(face, popup.Close).Node.AddComponent<ButtonSoundAgent>();

        smiley(face, new Vector2(0f, 310f));
        PopupArt.plainTitle(face, "Enjoying Numbloom?", 390f);

        popup.textTapStar = hint(face, "TextTapStar", "Tap a star to rate us");
        popup.textDoRate = hint(face, "TextDoRate", "Thank you! Please rate us on the store");
        popup.textDoFeedback = hint(face, "TextDoFeedback", "Tell us how we can do better");

        for (int i = 0; i < STAR_COUNT; i++) popup.stars.Add(star(face, popup, i));
        // Sounds are matched to stars by position in the list, so this order has to follow the
        // order of popup.stars.
        popup.ratingSounds.AddRange(StarChimes.Value);

        var buttons = Ui.CreateNode(face, "NodeButtonRate_Feedback", new Vector2(600f, 160f), position: new Vector2(0f, -370f));
        var rate = PopupArt.bigButton(buttons, "ButtonRate", "RATE", new Vector2(600f, 160f), default,
            PopupArt.GreenTop, PopupArt.GreenBottom, popup.onClickButtonRate);
        var feedback = PopupArt.bigButton(buttons, "ButtonSendFeedback", "SEND FEEDBACK", new Vector2(600f, 160f), default,
            PopupArt.BlueTop, PopupArt.BlueBottom, popup.onClickButtonSendFeedback);
        rate.Node.AddComponent<ButtonSoundAgent>();
        feedback.Node.AddComponent<ButtonSoundAgent>();
        // Both buttons fill the same place, and this switch keeps one visible. Four or five stars
        // select the positive side, RATE; one to three select SEND FEEDBACK.
        var choice = buttons.AddComponent<ItemNode>();
        choice.itemPositive = rate.Node;
        choice.itemNegative = feedback.Node;
        popup.nodeButtonRate_Feedback = choice;
        return root;
    }

    /// <summary>
    /// The three hints share one position, so only one may be active at a time. PopupRating
    /// switches them as nodes, hence the node is returned and not the label.
    /// </summary>
    private static Node hint(Node face, string name, string text)
    {
        var label = PopupArt.bodyText(face, text, new Vector2(840f, 90f), new Vector2(0f, 30f), 42f);
        label.Node.Name = name;
        return label.Node;
    }

    /// <summary>A star button: a grey star below, and a gold one that shows when lit.</summary>
    private static RatingStar star(Node face, PopupRating popup, int index)
    {
        const float d = 150f;
        // Centres lie 160 apart, at x = -320, -160, 0, 160 and 320, which leaves 10 units between
        // stars 150 wide.
        var holder = Ui.CreateNode(face, "Star" + (index + 1), new Vector2(d, d), position: new Vector2((index - 2) * 160f, -140f));
        // The star pictures ignore raycasts, so this invisible square is what takes the press,
        // including the gaps between the star's points.
        var hit = holder.AddComponent<Image>();
        hit.Color = Color.Clear;
        var button = holder.AddComponent<Button>();
        // The index is a parameter, so each handler keeps its own value. Capturing the variable of
        // the for loop in build would make every star report 5.
        button.OnClick.AddListener(() => popup.onTriggerStar(index));

        var widget = holder.AddComponent<RatingStar>();
        // keepNegativeOnActive stays false here, so the grey star is hidden while the gold one is
        // lit.
        widget.negative = starShape(holder, "Negative", d, StarOffTop, StarOffBottom).Node;
        var lit = starShape(holder, "Positive", d, StarOnTop, StarOnBottom);
        // Parented to the gold star so that it appears and disappears with it.
        var glint = Ui.CreateImage(lit.Node, "Glint", new Vector2(d * 0.22f, d * 0.22f), Color.White.WithAlpha(0.8f), ShapeKind.Polygon,
            position: new Vector2(-d * 0.12f, d * 0.1f));
        glint.Points = 4;
        glint.InnerRatio = 0.35f;
        glint.RaycastTarget = false;
        widget.positive = lit.Node;
        return widget;
    }

    private static Image starShape(Node holder, string name, float d, Color top, Color bottom)
    {
        var star = Ui.CreateImage(holder, name, new Vector2(d, d), top, ShapeKind.Polygon);
        star.Points = 5;
        star.InnerRatio = 0.48f;
        star.Gradient = true;
        star.BottomColor = bottom;
        star.RaycastTarget = false;
        return star;
    }

    private static void smiley(Node face, Vector2 position)
    {
        var head = Ui.CreateImage(face, "Smiley", new Vector2(180f, 180f), StarOnTop, ShapeKind.Ellipse, position: position);
        head.Gradient = true;
        head.BottomColor = StarOnBottom;
        head.RaycastTarget = false;
        for (int side = -1; side <= 1; side += 2)
        {
            var eye = Ui.CreateImage(head.Node, "Eye", new Vector2(22f, 34f), PopupArt.TextDark, ShapeKind.Ellipse,
                position: new Vector2(side * 34f, 24f));
            eye.RaycastTarget = false;
        }
        // The lower half of a dark disc, clipped by a mask: an open smile.
        var mouth = Ui.CreateNode(head.Node, "Mouth", new Vector2(92f, 46f), position: new Vector2(0f, -30f));
        mouth.AddComponent<Mask>();
        // Anchoring to the top edge puts the disc's centre there, so of its 92 units of height
        // only the lower 46 fall inside the mask.
        var smile = Ui.CreateImage(mouth, "Smile", new Vector2(92f, 92f), PopupArt.TextDark, ShapeKind.Ellipse,
            anchor: new Vector2(0.5f, 1f));
        smile.RaycastTarget = false;
        var tongue = Ui.CreateImage(smile.Node, "Tongue", new Vector2(50f, 30f), Color.FromRgb(0xFF7A8A), ShapeKind.Ellipse,
            position: new Vector2(0f, -34f));
        tongue.RaycastTarget = false;
    }

    private static AudioClip[] makeStarChimes()
    {
        // C major from E5 upwards: each star a step brighter.
        int[] notes = { 76, 79, 81, 84, 88 };
        var clips = new AudioClip[notes.Length];
        for (int i = 0; i < notes.Length; i++)
        {
            // A new synth for each note keeps every clip to a single bell.
            var synth = new Synth();
            SoundRecipes.Bell(synth, 0f, SoundRecipes.Hz(notes[i]), 0.35f + i * 0.05f, 0.32f);
            clips[i] = synth.ToClip("ratingStar" + (i + 1));
        }
        return clips;
    }
}
