using System.Collections;

namespace Kelvo.Engine;

/// <summary>Every running routine of the process, stepped by the loop's routine and end-of-frame phases.</summary>
internal static class RoutineScheduler
{
    private static readonly List<Coroutine> Routines = new();

    internal static int Count => Routines.Count;

    internal static Coroutine Start(Behaviour? owner, IEnumerator routine)
    {
        var coroutine = new Coroutine(owner, routine);
        Routines.Add(coroutine);
        coroutine.Advance();
        return coroutine;
    }

    internal static void StopAll(Behaviour owner)
    {
        foreach (var routine in Routines)
        {
            if (ReferenceEquals(routine.Owner, owner))
            {
                routine.Stop();
            }
        }
    }

    /// <summary>Resumes the routines whose wait is over; routines started meanwhile wait for the next frame.</summary>
    internal static void RunFramePhase()
    {
        foreach (var routine in Routines.ToArray())
        {
            if (routine.OwnerGone)
            {
                routine.Stop();
            }
            else if (routine.ReadyInRoutinePhase())
            {
                routine.Advance();
            }
        }

        Routines.RemoveAll(r => r.IsDone);
    }

    /// <summary>Resumes the routines waiting for the end of the frame; one that waits again resumes next frame.</summary>
    internal static void RunEndOfFramePhase()
    {
        foreach (var routine in Routines.ToArray())
        {
            if (routine.OwnerGone)
            {
                routine.Stop();
            }
            else if (!routine.IsDone && routine.WaitsForEndOfFrame)
            {
                routine.Advance();
            }
        }

        Routines.RemoveAll(r => r.IsDone);
    }

    internal static void Reset()
    {
        foreach (var routine in Routines)
        {
            routine.Stop();
        }

        Routines.Clear();
    }
}
