using Numbloom.Engine;

namespace Numbloom.Game.Tests.Support;

/// <summary>A headless frame loop on a manual clock, with a scene root to hang nodes under.</summary>
internal sealed class EngineFixture
{
    public readonly ManualClock Clock = new();
    public readonly Runtime Runtime;

    public EngineFixture(float screenWidth = 1080, float screenHeight = 1920)
    {
        Runtime = new Runtime(Clock) { ScreenPixels = new(screenWidth, screenHeight) };
    }

    public Node Root => Runtime.ActiveScene.Root;

    public Node CreateNode(string name = "node") => Root.CreateChild(name);

    public void Step(double seconds)
    {
        Clock.Advance(seconds);
        Runtime.Frame();
    }
}
