/*
 * Checks that InstanceStack.instance gives the most recently enabled object that is still alive,
 * and falls back to an older one when that object is disabled or destroyed.
 */
using Numbloom.Game.Tests.Support;
using Xunit;

namespace Numbloom.Game.Tests.Shell.Util;

public class InstanceStackTests
{
    private sealed class Display : InstanceStack<Display>
    {
        public List<string> log = null!;
        public override void refresh() => log.Add(Node.Name);
    }

    [Fact]
    public void Instance_is_the_newest_enabled_live_object()
    {
        var engine = new EngineFixture();
        var log = new List<string>();
        var a = engine.CreateNode("a").AddComponent(new Display { log = log });
        var b = engine.CreateNode("b").AddComponent(new Display { log = log });
        try
        {
            Assert.Same(b, Display.instance);
            b.Node.SetActive(false);
            Assert.Same(a, Display.instance);
            b.Node.SetActive(true);
            Assert.Same(b, Display.instance);
            // Turning a off and on moves it to the top, although b was created later.
            a.Enabled = false;
            a.Enabled = true;
            Assert.Same(a, Display.instance);

            // Called on b but reaches both objects, from the oldest entry to the newest: b, then
            // a.
            b.refreshAll();
            Assert.Equal(new[] { "b", "a" }, log);
        }
        finally
        {
            // The stack is static, so both must leave it even when an assertion fails, or later
            // tests would find them.
            a.Enabled = false;
            b.Enabled = false;
        }
        Assert.Null(Display.instance);
    }

    [Fact]
    public void Destroyed_objects_leave_the_stack()
    {
        var engine = new EngineFixture();
        var a = engine.CreateNode("a").AddComponent(new Display { log = new() });
        engine.Runtime.Destroy(a.Node);
        engine.Step(0.016);
        Assert.Null(Display.instance);
    }
}
