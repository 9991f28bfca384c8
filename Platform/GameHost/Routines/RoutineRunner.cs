/*
 * Drives iterator-based routines through frames on a single list shared by all owners. Starting a
 * routine runs it at once up to its first wait; after that, each tick resumes those whose resume
 * frame has come and whose wait is over. Advancing runs the iterator on top of the routine's stack
 * until it yields something to wait for, then records that wait for later ticks. Stopping only
 * finishes a routine, and the end of the next tick drops it from the list.
 */
using System.Collections;

namespace GameHost;

/// <summary>Advances the frame routines of a host once per frame.</summary>
public sealed class RoutineRunner
{
    private readonly Host _host;
    private readonly List<Routine> _routines = new();
    private readonly Predicate<Routine> _isFinished = static r => !r.IsRunning;
    private readonly Action<Exception> _logError;

    internal RoutineRunner(Host host)
    {
        _host = host;
        _logError = e => _host.Console.LogException(e);
    }

    /// <summary>Number of running routines.</summary>
    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed)
        {
            throw new InvalidOperationException("Cannot start a routine on a destroyed component.");
        }

        var routine = new Routine(owner, body);
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void Stop(Routine routine) => routine.Finish(_logError);

    internal void StopAll(Component owner)
    {
        foreach (var routine in _routines)
        {
            if (routine.Owner == owner)
            {
                routine.Finish(_logError);
            }
        }
    }

    internal void Tick()
    {
        var frame = _host.Time.FrameCount;
        // The count is taken up front because a resumed body may start routines, which append to
        // the list. Those have already run their first step, so this pass leaves them out.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (routine.IsRunning && routine.ResumeFrame <= frame && IsReady(routine))
            {
                Advance(routine);
            }
        }

        // Removal waits until the loop is over, so indexes stay valid when a body stops other
        // routines.
        _routines.RemoveAll(_isFinished);
    }

    private bool IsReady(Routine routine)
    {
        switch (routine.Wait)
        {
            case null:
                return true;
            case WaitForSeconds:
                return _host.Time.Time >= routine.Deadline;
            case WaitForRealSeconds:
                return _host.Time.UnscaledTime >= routine.Deadline;
            case WaitUntil until:
                return until.Condition();
            case IAsyncOperation operation:
                return operation.IsDone;
            // A faulted or cancelled task also counts as completed; its exception is not rethrown
            // into the routine.
            case Task task:
                return task.IsCompleted;
            case Routine other:
                return !other.IsRunning;
            default:
                return true;
        }
    }

    private void Advance(Routine routine)
    {
        routine.Wait = null;
        while (routine.IsRunning)
        {
            var top = routine.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception in a nested iterator ends the whole routine; the outer iterators
                // are disposed and cannot catch it.
                _host.Console.LogException(e);
                routine.Finish(_logError);
                return;
            }

            if (!moved)
            {
                routine.Stack.Pop();
                if (routine.Stack.Count == 0)
                {
                    routine.Finish(_logError);
                    return;
                }

                // The parent iterator resumes in this same frame, so a finished nested one costs
                // no extra frame.
                continue;
            }

            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                routine.Stack.Push(nested);
                continue;
            }

            // Any wait lasts at least one frame: a zero-second wait yielded in frame 10 resumes in
            // frame 11 at the earliest.
            routine.ResumeFrame = _host.Time.FrameCount + 1;
            switch (yielded)
            {
                case WaitForSeconds wait:
                    routine.Deadline = _host.Time.Time + wait.Seconds;
                    break;
                case WaitForRealSeconds wait:
                    routine.Deadline = _host.Time.UnscaledTime + wait.Seconds;
                    break;
            }

            routine.Wait = yielded is WaitForFrame ? null : yielded;
            return;
        }
    }
}
