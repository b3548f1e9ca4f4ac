/*
 * Checks how a TemplateRegistry turns a name into a node: a builder callback is registered under
 * the name, Instantiate runs it for a given parent, and a missing or throwing builder ends in a
 * logged error and null. xUnit makes a new instance of the class for each test case, so the error
 * list and the parent node start empty, and Dispose takes the log sink off again. Log is shared by
 * the whole process, so the sink keeps just the errors that contain "Tests/", the prefix of the
 * template names used here.
 */
using Numbloom.Engine.Resources;
using Xunit;

namespace Numbloom.Engine.Tests.Resources;

public sealed class TemplateRegistryTests : IDisposable
{
    private readonly List<string> _errors = new();
    private readonly Action<LogLevel, string> _sink;
    private readonly Node _parent = new("Canvas");

    public TemplateRegistryTests()
    {
        _sink = (level, text) =>
        {
            // The lock is there because Log is static: code on another thread may call this sink
            // while a test is running.
            if (level == LogLevel.Error && text.Contains("Tests/")) lock (_errors) _errors.Add(text);
        };
        Log.AddSink(_sink);
    }

    public void Dispose() => Log.RemoveSink(_sink);

    [Fact]
    public void Instantiate_builds_under_the_parent_each_time()
    {
        var registry = new TemplateRegistry();
        registry.Register("Tests/PopupGameOver", parent =>
        {
            var root = parent.CreateChild("PopupGameOver");
            root.CreateChild("ButtonRestart");
            return root;
        });

        var first = registry.Instantiate("Tests/PopupGameOver", _parent);
        var second = registry.Instantiate("Tests/PopupGameOver", _parent);

        Assert.True(registry.Has("Tests/PopupGameOver"));
        Assert.NotNull(first);
        Assert.NotSame(first, second);
        Assert.Same(_parent, first!.Parent);
        Assert.Equal("ButtonRestart", first.GetChild(0)!.Name);
        // The builder attaches its root itself, so two calls must give two children; attaching the
        // root again would break this count.
        Assert.Equal(2, _parent.ChildCount);
        Assert.Empty(_errors);
    }

    [Fact]
    public void Missing_template_logs_and_returns_null()
    {
        var registry = new TemplateRegistry();
        Assert.False(registry.Has("Tests/PopupNothing"));
        Assert.Null(registry.Instantiate("Tests/PopupNothing", _parent));
        // Comparing the whole list checks the exact text and also that one failure logs once.
        Assert.Equal(new[] { "template not found: Tests/PopupNothing" }, _errors);
        Assert.Equal(0, _parent.ChildCount);
    }

    [Fact]
    public void Failing_builder_logs_and_returns_null()
    {
        var registry = new TemplateRegistry();
        registry.Register("Tests/Broken", _ => throw new InvalidOperationException("boom"));
        Assert.Null(registry.Instantiate("Tests/Broken", _parent));
        Assert.Contains(_errors, e => e.StartsWith("template failed to build: Tests/Broken"));
    }

    [Fact]
    public void Loose_root_is_attached_to_the_parent()
    {
        var registry = new TemplateRegistry();
        // This builder ignores its argument and returns a node without a parent, so Instantiate
        // has to do the attaching.
        registry.Register("Tests/Loose", _ => new Node("Loose"));
        Assert.Same(_parent, registry.Instantiate("Tests/Loose", _parent)!.Parent);
    }

    [Fact]
    public void Registering_again_replaces_the_builder()
    {
        var registry = new TemplateRegistry();
        registry.Register("Tests/Cell", p => p.CreateChild("Old"));
        registry.Register("Tests/Cell", p => p.CreateChild("New"));
        Assert.Equal("New", registry.Instantiate("Tests/Cell", _parent)!.Name);
        Assert.Equal(1, registry.Count);
    }

    [Fact]
    public void Static_facade_uses_the_current_registry()
    {
        var previous = Templates.Current;
        try
        {
            var registry = new TemplateRegistry();
            // The swap comes first because the static calls below must reach this registry, which
            // the test then inspects directly.
            Templates.Current = registry;
            Templates.Register("Tests/Toast", p => p.CreateChild("Toast"));
            Assert.True(registry.Has("Tests/Toast"));
            Assert.Equal("Toast", Templates.Instantiate("Tests/Toast", _parent)!.Name);
        }
        finally
        {
            // Current is static and outlives the test, so it is put back even when an assertion
            // throws.
            Templates.Current = previous;
        }
    }
}
