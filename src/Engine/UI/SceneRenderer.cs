namespace Numbloom.Engine.UI;

// Placeholder until the UI module lands.
public static class SceneRenderer
{
    public static void Draw(Runtime runtime, IRenderer renderer) { }
}
