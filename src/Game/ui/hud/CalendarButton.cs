using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Tweening;
using Numbloom.Engine.UI;

/// <summary>
/// The attention animation of a HUD button: a red badge and a gold glow appear, and every few seconds the
/// button swells and wiggles, then rests (a resting button draws nothing new). Restart and kill only.
/// </summary>
public sealed class ButtonAttentionAnim : Component
{
    public const float BURST_DURATION = 0.9f;
    // A burst every 4.5 s calls the eye without nagging; each one redraws the button for 54 frames.
    public const float REST_DURATION = 3.6f;

    /// <summary>The part that swells and wiggles (the button face, not the part that takes the click).</summary>
    public Node shaker;
    public Node badge;
    public Image glow;

    public bool isPlaying { get; private set; }

    public void restart()
    {
        stop();
        isPlaying = true;
        badge.SetActive(true);
        glow.Node.SetActive(true);
        glow.Alpha = 0.35f;
        var burst = Tweens.Sequence();
        burst.Append(shaker.DOScale(1.16f, 0.18f).SetEase(Ease.OutQuad));
        burst.Join(glow.DOFade(0.95f, 0.18f));
        burst.Append(shaker.DORotate(-11f, 0.09f).SetEase(Ease.InOutSine));
        burst.Append(shaker.DORotate(10f, 0.16f).SetEase(Ease.InOutSine));
        burst.Append(shaker.DORotate(-6f, 0.13f).SetEase(Ease.InOutSine));
        burst.Append(shaker.DORotate(0f, 0.1f).SetEase(Ease.InOutSine));
        burst.Append(shaker.DOScale(1f, 0.24f).SetEase(Ease.OutBack));
        burst.Join(glow.DOFade(0.35f, 0.24f));
        burst.AppendInterval(REST_DURATION);
        burst.SetLoops(-1).SetTarget(this).SetLink(Node);
    }

    public void kill()
    {
        stop();
        badge.SetActive(false);
        glow.Node.SetActive(false);
    }

    private void stop()
    {
        isPlaying = false;
        if (IsDestroyed) return;
        Tweens.KillTarget(this);
        Tweens.KillTarget(shaker);
        Tweens.KillTarget(glow);
        shaker.LocalScale = Vector2.One;
        shaker.LocalRotation = 0f;
    }

    /// <summary>
    /// The calendar button of the HUD: a desk calendar on an orange tile, with the glow behind it and the
    /// badge on its corner. Returns the holder, which takes the click and stays still.
    /// </summary>
    public static Button buildCalendarButton(Node parent, Vector2 position, out ButtonAttentionAnim anim)
    {
        const float size = 108f;
        var holder = Ui.CreateNode(parent, "ButtonCalendar", new Vector2(size + 20f, size + 40f), position: position);
        var glow = Ui.CreateImage(holder, "Glow", new Vector2(size * 1.3f, size * 1.3f), DailyRewardArt.Gold.WithAlpha(0.35f), ShapeKind.Polygon);
        glow.Points = 12;
        glow.InnerRatio = 0.62f;
        glow.RaycastTarget = false;
        var hit = Ui.CreateImage(holder, "Hit", new Vector2(size + 20f, size + 40f), Color.White.WithAlpha(0f), ShapeKind.Rect);
        hit.RaycastTarget = true;

        // One picture of the tile, its base and the calendar: a burst redraws a quad, not a dozen shapes. It is
        // tall enough for the base's lip below the tile.
        const float baseDrop = 6f;
        var shaker = Ui.CreateNode(holder, "Face", new Vector2(size, size + 2f * baseDrop));
        shaker.AddComponent<CachedPicture>();
        var rim = Ui.CreateImage(shaker, "Base", new Vector2(size, size), new Color(0.03f, 0.02f, 0.1f, 0.6f), ShapeKind.RoundedRect, 34f,
            position: new Vector2(0f, -baseDrop));
        rim.RaycastTarget = false;
        var face = Ui.CreateImage(shaker, "Tile", new Vector2(size, size), Color.FromRgb(0xFFB347), ShapeKind.RoundedRect, 34f);
        face.Gradient = true;
        face.BottomColor = Color.FromRgb(0xE8622A);
        face.RaycastTarget = false;
        DailyRewardArt.calendar(shaker, "IconCalendar", size * 0.8f, new Vector2(0f, -2f));

        var tag = Ui.CreateImage(holder, "Tag", new Vector2(112f, 36f), Color.FromRgb(0x1A5FC8), ShapeKind.RoundedRect, 19f,
            position: new Vector2(0f, -size / 2f - 4f));
        tag.RaycastTarget = false;
        Ui.CreateLabel(tag.Node, "Label", "DAILY", 24f, Color.White);

        var badge = Ui.CreateImage(holder, "Badge", new Vector2(46f, 46f), Color.FromRgb(0xFF3B4E), ShapeKind.Ellipse,
            position: new Vector2(size / 2f - 14f, size / 2f - 8f));
        badge.Gradient = true;
        badge.BottomColor = Color.FromRgb(0xC8102E);
        badge.RaycastTarget = false;
        var badgeRim = Ui.CreateImage(badge.Node, "Rim", new Vector2(46f, 46f), Color.White, ShapeKind.Ring);
        badgeRim.Thickness = 4f;
        badgeRim.RaycastTarget = false;
        Ui.CreateLabel(badge.Node, "Mark", "!", 34f, Color.White).Node.LocalPosition = new Vector2(0f, 1f);

        anim = holder.AddComponent<ButtonAttentionAnim>();
        anim.shaker = shaker;
        anim.badge = badge.Node;
        anim.glow = glow;
        glow.Node.SetActive(false);
        badge.Node.SetActive(false);
        return holder.AddComponent<Button>();
    }
}

/// <summary>
/// The HUD's ear for claimed daily rewards: while the HUD is enabled it answers every claim with a fresh
/// look at the calendar button, and it makes the first look when the HUD starts.
/// </summary>
public sealed class DailyRewardButtonWatcher : Component, EventListener<DailyRewardOnClaimEvent>
{
    public IngameUI ingameUI;

    protected override void OnEnable() => EventManager.AddListener(this);

    protected override void OnDisable() => EventManager.RemoveListener(this);

    protected override void Start() => ingameUI.setupButtonDailyReward();

    public void OnEvent(DailyRewardOnClaimEvent newEvent) => ingameUI.setupButtonDailyReward();
}
