using System.Collections;

namespace GameHost;

/// <summary>
/// A running frame routine: an iterator advanced by the frame loop. It may yield null or
/// <see cref="WaitForFrame"/>, <see cref="WaitForSeconds"/>, <see cref="WaitForRealSeconds"/>, <see cref="WaitUntil"/>,
/// an <see cref="IAsyncOperation"/>, a <see cref="Task"/>, another <see cref="Routine"/>, or a nested iterator
/// (run in place).
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    /// <summary>The component that runs the routine; the routine stops when it is destroyed.</summary>
    public Component Owner { get; }

    /// <summary>True until the routine ends or is stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    internal object? Wait { get; set; }

    internal double Deadline { get; set; }

    internal long ResumeFrame { get; set; }

    internal Stack<IEnumerator> Stack => _stack;

    /// <summary>Ends the routine; iterators still on the stack are disposed, so their finally blocks run.</summary>
    internal void Finish(Action<Exception> onDisposeError)
    {
        IsRunning = false;
        Wait = null;
        while (_stack.Count > 0)
        {
            if (_stack.Pop() is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception e)
                {
                    onDisposeError(e);
                }
            }
        }
    }
}
