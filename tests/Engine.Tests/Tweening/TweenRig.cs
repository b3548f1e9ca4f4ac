using Numbloom.Engine.Tweening;

namespace Numbloom.Engine.Tests.Tweening;

/// <summary>A runtime on a manual clock; large steps are not clamped so a test can jump far in one frame.</summary>
internal sealed class TweenRig
{
    public TweenRig()
    {
        Runtime = new Runtime(Clock);
        Runtime.Time.MaximumDeltaTime = 1000f;
    }

    public ManualClock Clock { get; } = new();
    public Runtime Runtime { get; }
    public TweenManager Tweens => Runtime.Tweens;

    public void Step(double seconds)
    {
        Clock.Advance(seconds);
        Runtime.Frame();
    }

    /// <summary>Runs frames of <paramref name="frame"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void Run(double seconds, double frame = 0.05)
    {
        int frames = (int)Math.Round(seconds / frame);
        for (int i = 0; i < frames; i++) Step(frame);
    }

    public Node NewNode(string name = "node") => Runtime.ActiveScene.Root.CreateChild(name);

    public Tween Linear(FloatBox box, float to, float duration) =>
        Tweens.To(() => box.Value, v => box.Value = v, to, duration).SetEase(Ease.Linear);
}

internal sealed class FloatBox
{
    public float Value;
}

/// <summary>An opacity target that lives on a node, so its tweens find the node's runtime.</summary>
internal sealed class Fader : Component, IAlphaTarget
{
    public float Alpha { get; set; } = 1f;
}
