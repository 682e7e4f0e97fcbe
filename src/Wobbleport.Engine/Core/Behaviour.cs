using System.Collections;

namespace Wobbleport.Engine;

/// <summary>
/// A game script: a component that can run timed sequences (iterators yielding waits) and named
/// calls after a delay. Sequences stop when the object is deactivated or destroyed; delayed calls
/// are cancelled when it is destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    /// <summary>Starts a timed sequence; its first step runs at once, before this method returns.</summary>
    public Sequence StartSequence(IEnumerator routine) => Sequences.Start(this, routine);

    /// <summary>Stops a running sequence of this behaviour (nothing when it has ended or is null).</summary>
    public void StopSequence(Sequence? sequence)
    {
        if (sequence != null && sequence.Owner == this) Sequences.Stop(sequence);
    }

    /// <summary>Stops every sequence this behaviour runs.</summary>
    public void StopAllSequences() => Sequences.StopAll(this);

    /// <summary>Runs the parameterless method named <paramref name="methodName"/> after <paramref name="delay"/> seconds.</summary>
    public void CallLater(string methodName, float delay)
    {
        var method = DelayedCalls.Resolve(GetType(), methodName);
        if (method == null)
        {
            Log.Error($"{GetType().Name} : no parameterless method '{methodName}' to call later");
            return;
        }
        DelayedCalls.Add(this, methodName, method, null, delay);
    }

    /// <summary>Runs an action after <paramref name="delay"/> seconds; <paramref name="name"/> lets it be cancelled.</summary>
    public void CallLater(Action action, float delay, string? name = null) => DelayedCalls.Add(this, name, null, action, delay);

    /// <summary>Cancels pending calls of this behaviour with that name (all of them when null).</summary>
    public void CancelCalls(string? methodName = null) => DelayedCalls.Cancel(this, methodName);

    public bool IsCallPending(string methodName) => DelayedCalls.IsPending(this, methodName);
}
