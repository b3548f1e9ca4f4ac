using Numbloom.Engine;
using Numbloom.Engine.Storage;

/// <summary>
/// The first-run tour of the board: how taps and merges work, what lives are, what boosters do. It shows over
/// the game screen at the first game start and never again once "tut_board_intro" is stored.
/// </summary>
public sealed class TutorialBoardIntro : Component
{
    public const string KEY_SHOWN = "tut_board_intro";

    public static readonly IReadOnlyList<string> pageTexts = new[]
    {
        "Tap a tile to raise its number by one.",
        "When three or more touching tiles show the same number, they merge into one tile a number higher. Falling tiles can merge again!",
        "A tap that merges nothing costs one of your five lives. Lose them all and the game is over.",
        "Stuck? Boosters raise a tile by two, shuffle the board or smash it with the hammer.",
    };

    /// <summary>The node the tour is placed under, on top of what it holds.</summary>
    public Node? overlayParent;

    /// <summary>The tour while it shows.</summary>
    public TutorialDirector? director { get; private set; }

    protected override void Start() => showIfFirstGame();

    public void showIfFirstGame()
    {
        if (Prefs.GetInt(KEY_SHOWN) > 0) return;
        Prefs.SetInt(KEY_SHOWN, 1);
        Prefs.Save();
        director = TutorialDirector.create(overlayParent ?? Node, pageTexts, "TutorialBoardIntro");
        director.Node.SetAsLastSibling();
    }
}
