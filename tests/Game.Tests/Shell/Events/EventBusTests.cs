/*
 * Pins down how the static EventManager delivers struct events to its listeners: order,
 * duplicates, removal, and what happens when a listener throws or unsubscribes during a call.
 * Recorder listeners write to a log, and the tests compare that log with the expected sequence.
 * Later tests use the game's own event types through their static trigger methods. Subscriptions
 * live in EventManager and outlast a test, so each test has to remove the listeners it added.
 */
using Xunit;

namespace Numbloom.Game.Tests.Shell.Events;

public class EventBusTests
{
    // Event types of their own, so no other test's listeners can interfere.
    private struct PingEvent { public int value; }
    private struct PongEvent { }

    /// <summary>
    /// Listens to two event types, so calls such as StartEventListener need the type named; a class
    /// with one event type lets the compiler infer it.
    /// </summary>
    private sealed class Recorder : EventListener<PingEvent>, EventListener<PongEvent>
    {
        private readonly string _name;
        private readonly List<string> _log;
        /// <summary>
        /// Runs after the log entry is written, so a test can throw or unsubscribe in the middle of
        /// delivery and still see that the event arrived.
        /// </summary>
        public Action? onPing;

        public Recorder(string name, List<string> log) { _name = name; _log = log; }

        public void OnEvent(PingEvent newEvent)
        {
            _log.Add($"{_name}:ping{newEvent.value}");
            onPing?.Invoke();
        }

        public void OnEvent(PongEvent newEvent) => _log.Add($"{_name}:pong");
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the log starts empty although
    /// EventManager itself is shared.
    /// </summary>
    private readonly List<string> _log = new();

    [Fact]
    public void Double_subscription_counts_once_and_one_removal_ends_it()
    {
        var a = new Recorder("a", _log);
        a.StartEventListener<PingEvent>();
        a.StartEventListener<PingEvent>();
        EventManager.TriggerEvent(new PingEvent { value = 1 });
        // One removal must undo both subscriptions: if the second had been counted, the event with
        // value 2 would still be logged.
        a.StopEventListener<PingEvent>();
        EventManager.TriggerEvent(new PingEvent { value = 2 });

        Assert.Equal(new[] { "a:ping1" }, _log);
    }

    [Fact]
    public void Removing_one_type_keeps_the_other()
    {
        var a = new Recorder("a", _log);
        EventManager.AddListener<PingEvent>(a);
        EventManager.AddListener<PongEvent>(a);
        EventManager.RemoveListener<PingEvent>(a);
        // Were the ping subscription still there, this default event would log a:ping0 ahead of
        // the pong.
        EventManager.TriggerEvent(new PingEvent());
        EventManager.TriggerEvent(new PongEvent());
        EventManager.RemoveListener<PongEvent>(a);

        Assert.Equal(new[] { "a:pong" }, _log);
    }

    [Fact]
    public void Delivery_follows_subscription_order_and_resubscribing_moves_to_the_end()
    {
        var a = new Recorder("a", _log);
        var b = new Recorder("b", _log);
        var c = new Recorder("c", _log);
        EventManager.AddListener<PingEvent>(a);
        EventManager.AddListener<PingEvent>(b);
        EventManager.AddListener<PingEvent>(c);
        // The order goes from a, b, c to b, c after the removal and to b, c, a after the new
        // subscription. A slot kept for a would put it first again.
        EventManager.RemoveListener<PingEvent>(a);
        EventManager.AddListener<PingEvent>(a);
        EventManager.TriggerEvent(new PingEvent { value = 7 });
        foreach (var r in new[] { a, b, c }) EventManager.RemoveListener<PingEvent>(r);

        Assert.Equal(new[] { "b:ping7", "c:ping7", "a:ping7" }, _log);
    }

    [Fact]
    public void After_the_last_listener_leaves_triggering_does_nothing_and_a_new_subscription_works()
    {
        var a = new Recorder("a", _log);
        var b = new Recorder("b", _log);
        EventManager.AddListener<PingEvent>(a);
        EventManager.RemoveListener<PingEvent>(a);
        EventManager.TriggerEvent(new PingEvent { value = 1 });
        // Here a is already gone and no listener is left for the type, so this repeated removal
        // must pass quietly and not spoil the subscription of b.
        EventManager.RemoveListener<PingEvent>(a);
        EventManager.AddListener<PingEvent>(b);
        EventManager.TriggerEvent(new PingEvent { value = 2 });
        EventManager.RemoveListener<PingEvent>(b);

        Assert.Equal(new[] { "b:ping2" }, _log);
    }

    [Fact]
    public void Listener_failure_reaches_the_sender_and_stops_later_listeners()
    {
        var a = new Recorder("a", _log) { onPing = () => throw new InvalidOperationException("boom") };
        var b = new Recorder("b", _log);
        EventManager.AddListener<PingEvent>(a);
        EventManager.AddListener<PingEvent>(b);
        try
        {
            // The exception is not swallowed or wrapped: the sender gets it as thrown. The log
            // holds a:ping3 because a writes before it throws, and nothing from b because delivery
            // ended there.
            var ex = Assert.Throws<InvalidOperationException>(() => EventManager.TriggerEvent(new PingEvent { value = 3 }));
            Assert.Equal("boom", ex.Message);
            Assert.Equal(new[] { "a:ping3" }, _log);
        }
        finally
        {
            // Removal sits in finally because a failed assert would otherwise leave a throwing
            // listener subscribed for later tests.
            EventManager.RemoveListener<PingEvent>(a);
            EventManager.RemoveListener<PingEvent>(b);
        }
    }

    [Fact]
    public void Listener_that_unsubscribes_while_called_does_not_hide_the_next_one()
    {
        var a = new Recorder("a", _log);
        var b = new Recorder("b", _log);
        // Removing the current entry during delivery could shift b into its place and make a plain
        // index loop skip it. The first event must reach both, the second only b.
        a.onPing = () => EventManager.RemoveListener<PingEvent>(a);
        EventManager.AddListener<PingEvent>(a);
        EventManager.AddListener<PingEvent>(b);
        EventManager.TriggerEvent(new PingEvent { value = 1 });
        EventManager.TriggerEvent(new PingEvent { value = 2 });
        EventManager.RemoveListener<PingEvent>(b);

        Assert.Equal(new[] { "a:ping1", "b:ping1", "b:ping2" }, _log);
    }

    /// <summary>
    /// Counts events heard apart from redraws, because the bus delivers a booster change to all
    /// views and each view does its own filtering by type.
    /// </summary>
    private sealed class BoosterView : EventListener<BoosterChangedEvent>
    {
        public readonly BoosterType boosterType;
        public int heard;
        public int redraws;

        public BoosterView(BoosterType type) => boosterType = type;

        public void OnEvent(BoosterChangedEvent newEvent)
        {
            heard++;
            if (newEvent.boosterType == boosterType) redraws++;
        }
    }

    [Fact]
    public void Booster_change_reaches_every_booster_view_and_only_its_own_redraws()
    {
        var views = new[]
        {
            new BoosterView(BoosterType.NumberUp), new BoosterView(BoosterType.Rearrange),
            new BoosterView(BoosterType.Hammer), new BoosterView(BoosterType.Hammer),
        };
        foreach (var v in views) v.StartEventListener();
        BoosterChangedEvent.trigger(BoosterType.Hammer);
        foreach (var v in views) v.StopEventListener();

        Assert.All(views, v => Assert.Equal(1, v.heard));
        // The two Hammer views redraw once each, which also shows that two separate listeners of
        // the same class are not taken for a duplicate.
        Assert.Equal(new[] { 0, 0, 1, 1 }, views.Select(v => v.redraws));
        // The static record keeps the last value sent, so it can still be read after delivery.
        Assert.Equal(BoosterType.Hammer, BoosterChangedEvent.e.boosterType);
    }

    /// <summary>
    /// Keeps the latest event; the nullable field tells nothing received apart from an event with
    /// default values.
    /// </summary>
    private sealed class Last<T> : EventListener<T> where T : struct
    {
        public T? received;
        public void OnEvent(T newEvent) => received = newEvent;
    }

    [Fact]
    public void Shared_record_triggers_carry_their_value()
    {
        var ad = new Last<AdActionEvent>();
        var number = new Last<NumberReachedEvent>();
        ad.StartEventListener();
        number.StartEventListener();
        // Hide and 9 are sent through the static triggers, and both must come out in the received
        // copies; a missing delivery would leave null and fail the comparison.
        AdActionEvent.trigger(AdAction.Hide);
        NumberReachedEvent.trigger(9);
        ad.StopEventListener();
        number.StopEventListener();

        Assert.Equal(AdAction.Hide, ad.received?.adAction);
        Assert.Equal(9, number.received?.number);
    }

    [Fact]
    public void Removing_a_listener_that_never_subscribed_does_nothing()
    {
        var a = new Recorder("a", _log);
        var b = new Recorder("b", _log);
        // The removal is tried twice: first when a has not been added and b is not there yet, then
        // with b subscribed. The second must not take b out by mistake.
        EventManager.RemoveListener<PongEvent>(a);
        EventManager.AddListener<PongEvent>(b);
        EventManager.RemoveListener<PongEvent>(a);
        EventManager.TriggerEvent(new PongEvent());
        EventManager.RemoveListener<PongEvent>(b);

        Assert.Equal(new[] { "b:pong" }, _log);
    }
}
