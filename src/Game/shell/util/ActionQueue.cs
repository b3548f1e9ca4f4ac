using System.Collections;
using Numbloom.Engine;
using Numbloom.Engine.Tweening;

namespace Nexal;

/// <summary>A unit of work that calls <c>onComplete</c> once when it has finished.</summary>
public interface GeneralAction
{
    void start(Action onComplete);
}

/// <summary>A <see cref="GeneralAction"/> made from a function that takes the completion callback.</summary>
public sealed class DelegateAction : GeneralAction
{
    public readonly Action<Action> doStart;

    public DelegateAction(Action<Action> doStart) => this.doStart = doStart;

    public void start(Action onComplete) => doStart(onComplete);
}

/// <summary>
/// Runs actions one at a time in the order they were enqueued, optionally waiting between them.
/// <see cref="actions"/> holds the newest at the front and the running one at the back.
/// </summary>
public sealed class ActionQueue
{
    /// <summary>
    /// The run-long object whose routines carry the wait between actions; the start-up object sets it.
    /// </summary>
    public static Component? routineHost;

    public readonly List<GeneralAction> actions = new();
    public readonly float delayBetweenAction;

    private readonly Action _onActionComplete;
    private readonly Action _startNext;

    public ActionQueue(float delayBetweenAction)
    {
        this.delayBetweenAction = delayBetweenAction;
        _onActionComplete = OnActionComplete;
        _startNext = StartNext;
    }

    public void enqueue(GeneralAction action)
    {
        actions.Insert(0, action);
        if (actions.Count == 1) action.start(_onActionComplete);
    }

    private void OnActionComplete()
    {
        if (actions.Count > 0) actions.RemoveAt(actions.Count - 1);
        if (delayBetweenAction <= 0f) { StartNext(); return; }

        var host = routineHost;
        if (host != null && !host.IsDestroyed && host.Node.ActiveInHierarchy && host.Node.Runtime == Runtime.Current)
        {
            host.StartRoutine(WaitThenStartNext());
            return;
        }
        // Before the start-up object exists, a delayed call of the running loop carries the wait.
        if (Runtime.Current != null)
        {
            Tweens.DelayedCall(delayBetweenAction, _startNext);
            return;
        }
        Log.Warning("ActionQueue: no routine host, next action starts without its delay");
        StartNext();
    }

    private IEnumerator WaitThenStartNext()
    {
        yield return Wait.ForSeconds(delayBetweenAction);
        StartNext();
    }

    private void StartNext()
    {
        if (actions.Count > 0) actions[actions.Count - 1].start(_onActionComplete);
    }
}
