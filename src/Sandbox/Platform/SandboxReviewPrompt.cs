/*
 * Builds a card on request and leaves a tween sequence to fade it in, hold it and destroy it. The
 * card's node is the only state that changes: IsShowing reads it, and requestReview uses that to
 * drop a request made while a card is still up.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Tweening;
using Numbloom.Engine.UI;

namespace Numbloom.Sandbox.Platform;

/// <summary>The store's review prompt on a desktop: a short thank-you card over the game that closes by itself.</summary>
public sealed class SandboxReviewPrompt : IReviewPrompt
{
    public const int SortOrder = 30000;
    public const float ShowSeconds = 2.5f;
    private const float FadeSeconds = 0.25f;

    private readonly Runtime _runtime;
    private Node? _card;

    public SandboxReviewPrompt(Runtime runtime) => _runtime = runtime;

    /// <summary>
    /// The field keeps pointing at the old node after the sequence destroys it, so the destroyed
    /// flag is what lets a later request show a new card.
    /// </summary>
    public bool IsShowing => _card is { IsDestroyed: false };

    public void requestReview()
    {
        Log.Message("review prompt: thank you for rating " + GameLinks.productName);
        if (IsShowing) return;

        var canvas = Ui.CreateCanvas(_runtime.PersistentRoot, "SandboxReviewPrompt", SortOrder);
        var card = canvas.Node;
        var fade = card.AddComponent<FadeGroup>();
        fade.BlocksRaycasts = false;
        var panel = Ui.CreateImage(card, "Card", new Vector2(760, 300), Color.White, ShapeKind.RoundedRect, 40f);
        Ui.CreateLabel(panel.Node, "Title", "Thank you!", 64f, Color.FromRgb(0x2B2B3A), new Vector2(700, 90),
            position: new Vector2(0, 50));
        Ui.CreateLabel(panel.Node, "Message", "Your rating helps " + GameLinks.productName + " grow.", 38f,
            Color.FromRgb(0x55556A), new Vector2(700, 70), position: new Vector2(0, -50));
        _card = card;

        fade.Alpha = 0f;
        // Runs 0.25 + 2.5 + 0.25 = 3 seconds in all; the callback comes last so the fade-out
        // finishes before the node goes.
        Tweens.Sequence()
            .Append(fade.DOFade(1f, FadeSeconds))
            .AppendInterval(ShowSeconds)
            .Append(fade.DOFade(0f, FadeSeconds))
            .AppendCallback(() => _runtime.Destroy(card))
            .SetUpdate(true)
            .SetLink(card);
    }
}
