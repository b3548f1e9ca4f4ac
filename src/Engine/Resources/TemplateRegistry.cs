namespace Numbloom.Engine.Resources;

/// <summary>
/// Object templates by resource path ("Popups/PopupGameOver"). A template is a builder that makes its
/// node tree under the given parent and returns the tree's root.
/// </summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Func<Node, Node>> _builders = new(StringComparer.Ordinal);

    public int Count => _builders.Count;

    /// <summary>Registers (or replaces) the builder for <paramref name="path"/>.</summary>
    public void Register(string path, Func<Node, Node> build)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(build);
        _builders[path] = build;
    }

    public bool Has(string path) => _builders.ContainsKey(path);

    /// <summary>The registered paths, for tools and tests that go through every template of a folder.</summary>
    public IEnumerable<string> Paths => _builders.Keys;

    /// <summary>
    /// Builds the template under <paramref name="parent"/>. A missing template, or a builder that fails,
    /// is logged and answered with null.
    /// </summary>
    public Node? Instantiate(string path, Node parent)
    {
        if (!_builders.TryGetValue(path, out var build))
        {
            Log.Error("template not found: " + path);
            return null;
        }
        Node node;
        try
        {
            node = build(parent);
        }
        catch (Exception ex)
        {
            Log.Error("template failed to build: " + path, ex);
            return null;
        }
        if (node == null)
        {
            Log.Error("template built nothing: " + path);
            return null;
        }
        // Builders normally create their root under the parent; one that returns a loose node is attached here.
        if (node.Parent != parent && node != parent) node.SetParent(parent);
        return node;
    }
}

/// <summary>The static template API the game calls, over the current registry.</summary>
public static class Templates
{
    private static TemplateRegistry _current = new();

    public static TemplateRegistry Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Register(string path, Func<Node, Node> build) => _current.Register(path, build);

    public static bool Has(string path) => _current.Has(path);

    public static Node? Instantiate(string path, Node parent) => _current.Instantiate(path, parent);
}
