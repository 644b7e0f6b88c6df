using System.Collections;

namespace Kelvo.Engine;

/// <summary>A routine started by <see cref="Behaviour.StartCoroutine"/>; yield it from another routine to wait for its end.</summary>
/// <remarks>Main thread only. A routine ends when its enumerator ends, when it throws (logged), when it is
/// stopped, or when its owner is destroyed or its object deactivated.</remarks>
public sealed class Coroutine : YieldInstruction
{
    // Sums of frame deltas drift by a few ulps; a wait that is due to the microsecond counts as due.
    internal const double TimeEpsilon = 1e-6;

    private readonly Stack<IEnumerator> _stack = new();
    private object? _wait;
    private double _resumeAt;

    internal Coroutine(Behaviour? owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    internal Behaviour? Owner { get; }

    internal bool IsDone { get; private set; }

    internal int LastStepFrame { get; private set; } = -1;

    internal bool WaitsForEndOfFrame => _wait is WaitForEndOfFrame;

    internal static Coroutine Finished()
    {
        var routine = new Coroutine(null, Array.Empty<object>().GetEnumerator());
        routine.Stop();
        return routine;
    }

    internal void Stop()
    {
        IsDone = true;
        _stack.Clear();
        _wait = null;
    }

    internal bool OwnerGone => Owner is not null && (Owner.IsDestroyed || !Owner.sceneObject.activeInHierarchy);

    /// <summary>True when the routine may resume in the routine phase of the current frame.</summary>
    internal bool ReadyInRoutinePhase()
    {
        if (IsDone || LastStepFrame >= Time.frameCount)
        {
            return false;
        }

        return _wait switch
        {
            null => true,
            WaitForEndOfFrame => false,
            WaitForSeconds => Time.TimeAsDouble + TimeEpsilon >= _resumeAt,
            CustomYieldInstruction custom => !custom.keepWaiting,
            Coroutine other => other.IsDone,
            _ => true,
        };
    }

    /// <summary>Runs the routine until it yields again or ends; exceptions are logged and end it.</summary>
    internal void Advance()
    {
        LastStepFrame = Time.frameCount;
        _wait = null;
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                var place = Owner is null ? "routine" : Owner.GetType().Name + " routine [" + Owner.name + "]";
                EngineLog.Error(place + " failed: " + ex);
                Stop();
                return;
            }

            if (!more)
            {
                _stack.Pop();
                continue;
            }

            var yielded = top.Current;
            switch (yielded)
            {
                case CustomYieldInstruction custom:
                    custom.OnYielded();
                    _wait = custom;
                    return;
                case IEnumerator nested:
                    // A nested enumerator runs at once, like a call.
                    _stack.Push(nested);
                    continue;
                case WaitForSeconds seconds:
                    _resumeAt = Time.TimeAsDouble + seconds.Seconds;
                    _wait = seconds;
                    return;
                case Coroutine other when ReferenceEquals(other, this):
                    // Waiting for ourselves would never end; treat it as "next frame".
                    _wait = null;
                    return;
                default:
                    _wait = yielded;
                    return;
            }
        }

        Stop();
    }
}
