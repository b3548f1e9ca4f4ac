using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Tweening;
using Numbloom.Engine.UI;

/// <summary>
/// The menu opened from the HUD during play. It fades in on its main panel and slides sideways to the
/// high-score table or the settings; the game goes on behind it. It has no animation controller: its
/// own scripted open and close replace the base ones.
/// </summary>
public sealed class PopupMenu : Popup
{
    public const float FADE_DURATION = 0.3f;
    public const float SLIDE_DURATION = 0.35f;

    /// <summary>The menu object, set when it is created; the side panels come back through it.</summary>
    public static PopupMenu? instance { get; private set; }

    public FadeGroup? canvasGroup;
    public PanelMenu? panelMenu;
    public PanelSettings? panelSettings;
    public PanelHighscore? panelHighscore;

    private Action? _animatePanelMenuOpen;
    private Action? _showGameOver;

    protected override void Awake()
    {
        instance = this;
        canvasGroup ??= Node.GetComponent<FadeGroup>();
        _animatePanelMenuOpen = () => panelMenu?.animateOpen();
        _showGameOver = () => CanvasGlobal.instance?.showPopupGameOver();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void animateOpenScripting()
    {
        var group = canvasGroup!;
        Tweens.KillTarget(group);
        group.Alpha = 0f;

        float offScreen = UIWidthScaler.CanvasSizeDeltaX;
        placeAside(panelSettings, offScreen);
        placeAside(panelHighscore, offScreen);

        if (panelMenu != null)
        {
            Tweens.KillTarget(panelMenu.Node);
            panelMenu.Node.SetActive(true);
            panelMenu.Node.LocalPosition = Vector2.Zero;
            panelMenu.setupUI();
        }

        Tweens.Sequence()
            .Append(group.DOFade(1f, FADE_DURATION))
            .AppendCallback(_animatePanelMenuOpen!)
            .SetTarget(group)
            .SetLink(Node);
    }

    protected override void animateCloseScripting()
    {
        var group = canvasGroup!;
        Tweens.KillTarget(group);
        group.DOFade(0f, FADE_DURATION).SetLink(Node);
        if (dimBackground != null) dimBackground.DOFade(0f, FADE_DURATION).SetLink(dimBackground.Node);
        startCloseRoutine(FADE_DURATION);
    }

    public void onClickButtonEndGame()
    {
        int score = GameController.instance?.score ?? 0;
        if (score != 0)
        {
            // The game-over popup takes over once the menu has finished closing.
            Close(_showGameOver!);
            return;
        }
        PopupGameOver.startNewGame();
        Close();
    }

    public void onClickButtonHighscore()
    {
        if (panelHighscore != null) showPanel(panelHighscore);
    }

    public void onClickButtonSetings()
    {
        if (panelSettings != null) showPanel(panelSettings);
    }

    /// <summary>Slides the main panel out to the left and <paramref name="panel"/> in from the right.</summary>
    public void showPanel(Component panel)
    {
        if (panelMenu == null) return;
        slide(panel.Node, panelMenu.Node, -UIWidthScaler.CanvasSizeDeltaX);
    }

    /// <summary>Slides the main panel back in and <paramref name="fromPanel"/> out to the right.</summary>
    public void backToPanelMenu(Component fromPanel)
    {
        if (panelMenu == null) return;
        slide(panelMenu.Node, fromPanel.Node, UIWidthScaler.CanvasSizeDeltaX);
    }

    /// <summary>Brings <paramref name="incoming"/> to the centre while <paramref name="outgoing"/> leaves to <paramref name="outgoingX"/> and hides.</summary>
    private static void slide(Node incoming, Node outgoing, float outgoingX)
    {
        Tweens.KillTarget(incoming);
        incoming.SetActive(true);
        incoming.DOLocalMoveX(0f, SLIDE_DURATION).SetEase(Ease.OutBack).SetLink(incoming);

        Tweens.KillTarget(outgoing);
        outgoing.DOLocalMoveX(outgoingX, SLIDE_DURATION).SetEase(Ease.OutBack).SetLink(outgoing)
            .OnComplete(() => outgoing.SetActive(false));
    }

    private static void placeAside(Component? panel, float x)
    {
        if (panel == null) return;
        Tweens.KillTarget(panel.Node);
        panel.Node.LocalPosition = new Vector2(x, 0f);
        panel.Node.SetActive(false);
    }
}

/// <summary>The menu's main panel: its buttons pop in one after another.</summary>
public sealed class PanelMenu : Component
{
    public const float POP_DURATION = 0.3f;
    public const float POP_STAGGER = 0.1f;

    public List<Node> animatedObjects = new();

    /// <summary>Every animated button starts invisible at scale 0.</summary>
    public void setupUI()
    {
        for (int i = 0; i < animatedObjects.Count; i++)
        {
            Tweens.KillTarget(animatedObjects[i]);
            animatedObjects[i].LocalScale = Vector2.Zero;
        }
    }

    /// <summary>Button i grows to full size with a little overshoot, i × 0.1 s after the first.</summary>
    public void animateOpen()
    {
        for (int i = 0; i < animatedObjects.Count; i++)
        {
            var node = animatedObjects[i];
            node.DOScale(1f, POP_DURATION).SetEase(Ease.OutBack).SetDelay(i * POP_STAGGER).SetLink(node);
        }
    }
}

/// <summary>The top-five table, best first; ranks without a score read "0".</summary>
public sealed class PanelHighscore : Component
{
    public List<Label> listTextScore = new();

    protected override void OnEnable()
    {
        var scores = GameProgress.listHighscore;
        for (int i = 0; i < listTextScore.Count; i++)
            listTextScore[i].Text = i < scores.Count ? CountUpText.format(scores[i]) : "0";
    }

    public void onClickButtonBack() => PopupMenu.instance?.backToPanelMenu(this);
}

/// <summary>Music, sound and vibration switches and the privacy-policy page.</summary>
public sealed class PanelSettings : Component
{
    public ItemNode? nodeMusic;
    public ItemNode? nodeSound;
    public ItemNode? nodeVibration;

    protected override void Awake()
    {
        nodeMusic?.setPositive(GameSetting.music > 0f);
        nodeSound?.setPositive(GameSetting.soundFx > 0f);
        nodeVibration?.setPositive(GameSetting.isVibrationEnabled);
    }

    public void onClickButtonBack() => PopupMenu.instance?.backToPanelMenu(this);

    public void onClickButtonMusic()
    {
        float value = GameSetting.music == 0f ? 1f : 0f;
        GameSetting.setMusicVolume(value);
        nodeMusic?.setPositive(value > 0f);
        SoundManager.instance?.setMusicVolume(value);
    }

    public void onClickButtonSound()
    {
        float value = GameSetting.soundFx == 0f ? 1f : 0f;
        GameSetting.setSoundFxVolume(value);
        nodeSound?.setPositive(value > 0f);
        SoundManager.instance?.setSoundVolume(value);
    }

    public void onClickButtonVibration()
    {
        GameSetting.setVibration(!GameSetting.isVibrationEnabled);
        nodeVibration?.setPositive(GameSetting.isVibrationEnabled);
    }

    public void onClickButtonPrivacy() => GameLinks.open(GameLinks.privacyPolicyUrl);
}
