using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Tweening;
using Numbloom.Engine.UI;

/// <summary>The score multiplier badge.</summary>
public sealed class ScoreMultiplierUI : Component
{
    public Label textMultiplier;
    public FadeGroup canvasGroup;

    /// <summary>The widest text the badge's ring holds, design units.</summary>
    public const float TEXT_ROOM = 100f;
    public const float TEXT_SIZE = 56f;

    /// <summary>Shows "x" and the multiplier, in a smaller size where a long one would spill over the ring ("x999").</summary>
    public void setTextMultiplier(int multiplier)
    {
        textMultiplier.SetNumber(multiplier, NumberFormat.Times);
        textMultiplier.FontSize = TEXT_SIZE;
        float width = textMultiplier.PreferredSize.X;
        if (width > TEXT_ROOM) textMultiplier.FontSize = MathF.Floor(TEXT_SIZE * TEXT_ROOM / width);
    }

    public void fadeIn()
    {
        Tweens.KillTarget(canvasGroup);
        canvasGroup.Alpha = 0f;
        canvasGroup.DOFade(1f, 0.15f).SetLink(Node);
        Node.LocalScale = Vector2.Zero;
        Tweens.KillTarget(Node, true);
        Node.LocalScale = Vector2.Zero;
        Node.DOScale(1f, 0.3f).SetEase(Ease.OutBack).SetLink(Node);
    }

    public void fadeOut()
    {
        Tweens.KillTarget(canvasGroup);
        canvasGroup.DOFade(0f, 0.3f).SetLink(Node);
        Tweens.KillTarget(Node, true);
        Node.DOScale(0f, 0.3f).SetEase(Ease.InQuad).SetLink(Node);
    }
}

/// <summary>One life marker.</summary>
public sealed class ItemLifeUI : Component
{
    /// <summary>The lit marker (its shapes under one fade group).</summary>
    public FadeGroup normal;

    public void setNormal()
    {
        Tweens.KillTarget(normal);
        normal.DOFade(1f, 0.3f).SetLink(Node);
    }

    public void setInactive()
    {
        Tweens.KillTarget(normal);
        normal.DOFade(0f, 0.3f).SetLink(Node);
    }
}

/// <summary>A short praise over the board: pops in, stays, fades.</summary>
public class CommentUI : Component
{
    public FadeGroup canvasGroup;
    private Action? _resetFx;

    protected static float factor => GameController.instance?.durationMultiply ?? 1f;

    public virtual void show(Action? onComplete)
    {
        float f = factor;
        _resetFx ??= resetFx;
        Tweens.KillTarget(this);
        Node.LocalScale = new Vector2(0.1f, 0.1f);
        Node.DOScale(1f, 0.15f * f).SetEase(Ease.OutBack).SetTarget(this).SetLink(Node);
        canvasGroup.DOFade(1f, 0.1f * f).SetTarget(this).SetLink(Node);
        canvasGroup.DOFade(0f, 0.4f * f).SetDelay(0.8f * f).SetTarget(this).SetLink(Node).OnComplete(_resetFx);
        Node.SetActive(true);
        if (onComplete != null) Tweens.DelayedCall(1.1f * f, onComplete, ignoreTimeScale: true).SetLink(Node);
    }

    public virtual void hide()
    {
        _resetFx ??= resetFx;
        Tweens.KillTarget(this);
        canvasGroup.DOFade(0f, 0.1f * factor).SetTarget(this).SetLink(Node).OnComplete(_resetFx);
    }

    public virtual void resetFx()
    {
        Node.SetActive(false);
        Node.LocalScale = new Vector2(0.1f, 0.1f);
        canvasGroup.Alpha = 1f;
    }

    public bool hasAlreadyHid() => !Node.ActiveInHierarchy;
}

/// <summary>A praise that carries a number (group size or chain length).</summary>
public sealed class CommentUICounter : CommentUI
{
    public Label textCount;

    public void show(int combo, Action? onComplete)
    {
        textCount.SetNumber(combo, NumberFormat.Plain);
        show(onComplete);
    }
}
