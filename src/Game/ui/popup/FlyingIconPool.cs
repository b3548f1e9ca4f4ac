using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Resources;
using Numbloom.Engine.Tweening;

/// <summary>
/// The icons a collect sends flying to a counter, kept for the next collect: each flight hops, turns back
/// upright on screen and lands, lingers a moment and hides. An icon is made once and reused after, and its
/// landing callbacks are made with it, so a flight allocates nothing.
/// </summary>
public sealed class FlyingIconPool
{
    public const float ICON_LINGER = 0.3f;

    private readonly List<Flight> _idle = new();

    /// <summary>
    /// Sends one icon from <paramref name="from"/> to <paramref name="to"/>; false when the template gave no
    /// icon. With <paramref name="onTop"/> the icon is drawn above its siblings.
    /// </summary>
    public bool launch(string template, Node parent, Vector2 from, Vector2 to, float radius, float flightDuration,
        float jumpDuration, bool onTop)
    {
        var flight = take(template, parent);
        if (flight == null) return false;
        var icon = flight.icon;
        var node = icon.Node;
        if (onTop) node.SetAsLastSibling();
        node.SetActive(true);
        node.LocalScale = Vector2.One;
        node.WorldPosition = from;
        float angle = GameRandom.Effects.Range(0f, 360f);
        node.LocalRotation = angle;
        if (icon.jumpLayer is { } jump)
        {
            jump.LocalPosition = Vector2.Zero;
            jump.DOLocalMoveY(radius * GameRandom.Effects.Range(0.5f, 1f), jumpDuration)
                .SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo).SetLink(node);
        }
        if (icon.iconLayer is { } turning)
        {
            turning.LocalRotation = 0f;
            // Back to upright on screen, whatever way the flight was turned.
            turning.DORotate(-angle, flightDuration).SetLink(node);
        }
        node.DOMove(to, flightDuration).SetEase(Ease.InSine).SetLink(node).OnComplete(flight.land);
        return true;
    }

    private Flight? take(string template, Node parent)
    {
        while (_idle.Count > 0)
        {
            var reused = _idle[^1];
            _idle.RemoveAt(_idle.Count - 1);
            if (!reused.icon.IsDestroyed) return reused;
        }
        var made = Templates.Instantiate(template, parent);
        var icon = made?.GetComponent<CFxIcon>();
        if (icon == null)
        {
            made?.Runtime?.Destroy(made);
            return null;
        }
        return new Flight(this, icon);
    }

    /// <summary>One pooled icon with its landing callbacks.</summary>
    private sealed class Flight
    {
        public readonly CFxIcon icon;
        public readonly Action land;
        private readonly Action _park;

        public Flight(FlyingIconPool owner, CFxIcon icon)
        {
            this.icon = icon;
            _park = () =>
            {
                icon.Node.SetActive(false);
                owner._idle.Add(this);
            };
            land = () => Tweens.DelayedCall(ICON_LINGER, _park).SetLink(icon.Node);
        }
    }
}
