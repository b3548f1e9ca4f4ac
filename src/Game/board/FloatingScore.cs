/*
 * Plays one rising mark and then hands itself back: show stops leftover tweens, places the mark
 * and starts its fades and rise, and the end of the rise hides the node and returns it to the
 * controller's pool.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Tweening;
using Numbloom.Engine.UI;

/// <summary>The "$" that rises over a scoring cell; pooled by the board controller that made it.</summary>
public sealed class FloatingScore : Component
{
    public Label textScore;
    internal GameController? controller;
    private readonly Action _finished;

    public FloatingScore() => _finished = finished;

    public void show(Vector2 worldPosition)
    {
        float f = controller?.durationMultiply ?? 1f;
        Tweens.KillTarget(textScore);
        Tweens.KillTarget(Node);
        textScore.DOFade(1f, 0.2f * f).SetLink(Node);
        textScore.Text = "$";
        Node.WorldPosition = worldPosition;
        Node.SetActive(true);
        Node.SetAsLastSibling();
        // At factor 1 the mark has faded by 1.0 s, before the rise ends at 1.1 s.
        textScore.DOFade(0f, 0.2f * f).SetDelay(0.8f * f).SetLink(Node);
        Node.DOLocalMove(new Vector2(0f, 120f), 1.1f * f).SetRelative().SetEase(Ease.InQuad).SetLink(Node)
            .OnComplete(_finished);
    }

    private void finished()
    {
        Node.SetActive(false);
        controller?.returnFloatingScoreToPool(this);
    }
}
