/*
 * Checks that ActionQueue runs one action at a time and starts the next only after the running one
 * reports completion, either at once or after the queue's delay. Actions made by Named never
 * finish by themselves: they store their callback, and the test calls it through Complete. The
 * order of starts is read from the log.
 */
using Nexal;
using Numbloom.Engine;
using Numbloom.Game.Tests.Support;
using Xunit;

namespace Numbloom.Game.Tests.Shell.Util;

public class ActionQueueTests : IDisposable
{
    private readonly List<string> _log = new();
    private readonly Dictionary<string, Action> _completions = new();
    private string? _completing;

    /// <summary>
    /// The host is static; clearing it lets the test without a host really run without one.
    /// </summary>
    public void Dispose() => ActionQueue.routineHost = null;

    private GeneralAction Named(string name) => new DelegateAction(onComplete =>
    {
        _log.Add(_completing == null ? $"start {name}" : $"start {name} inside {_completing}");
        _completions[name] = onComplete;
    });

    /// <summary>
    /// The name is set only while the callback runs, so a start logged as "inside a" happened
    /// within a's completion call, not after it returned.
    /// </summary>
    private void Complete(string name)
    {
        _completing = name;
        _completions[name]();
        _completing = null;
    }

    private sealed class Host : Component { }

    [Fact]
    public void Without_delay_actions_run_in_order_each_starting_inside_the_previous_completion()
    {
        var queue = new ActionQueue(0f);
        queue.enqueue(Named("a"));
        queue.enqueue(Named("b"));
        queue.enqueue(Named("c"));
        Assert.Equal(new[] { "start a" }, _log);

        Complete("a");
        Complete("b");
        Complete("c");

        Assert.Equal(new[] { "start a", "start b inside a", "start c inside b" }, _log);
        Assert.Empty(queue.actions);
    }

    [Fact]
    public void An_action_enqueued_into_an_idle_queue_starts_at_once()
    {
        var queue = new ActionQueue(0f);
        queue.enqueue(Named("a"));
        Complete("a");
        queue.enqueue(Named("b"));

        // No "inside a" here: Complete had already returned when b was enqueued.
        Assert.Equal(new[] { "start a", "start b" }, _log);
    }

    [Fact]
    public void Delay_runs_on_the_host_routine()
    {
        var engine = new EngineFixture();
        ActionQueue.routineHost = engine.CreateNode("host").AddComponent<Host>();
        var queue = new ActionQueue(0.5f);
        queue.enqueue(Named("a"));
        queue.enqueue(Named("b"));

        Complete("a");
        // 0.25 s is short of the 0.5 s delay; the next step brings the total to 0.55 s and b
        // starts.
        engine.Step(0.25);
        Assert.Equal(new[] { "start a" }, _log);
        engine.Step(0.3);
        Assert.Equal(new[] { "start a", "start b" }, _log);
    }

    [Fact]
    public void Delay_without_a_host_runs_on_a_delayed_call_of_the_loop()
    {
        var engine = new EngineFixture();
        // The host is left null, so the same 0.5 s delay has to be carried by the loop; the timing
        // expected is the same as with a host.
        var queue = new ActionQueue(0.5f);
        queue.enqueue(Named("a"));
        queue.enqueue(Named("b"));

        Complete("a");
        engine.Step(0.25);
        Assert.Equal(new[] { "start a" }, _log);
        engine.Step(0.3);
        Assert.Equal(new[] { "start a", "start b" }, _log);
    }
}
