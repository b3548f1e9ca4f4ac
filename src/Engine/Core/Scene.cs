namespace Numbloom.Engine;

/// <summary>A scene: a node tree built by code.</summary>
public sealed class Scene
{
    internal Scene(string name, Runtime runtime)
    {
        Name = name;
        Root = new Node(name) { Runtime = runtime };
    }

    public string Name { get; }
    public Node Root { get; }
}
