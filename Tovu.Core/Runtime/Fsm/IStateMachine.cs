namespace Tovu.Core;

/// <summary>Holds one state per class, one of them current, and remembers the one before it.</summary>
public interface IStateMachine
{
    /// <summary>The state left by the last change, or null.</summary>
    IState? PreviousState { get; }

    /// <summary>The current state, or null.</summary>
    IState? CurrentState { get; }

    /// <summary>Creates and registers a <typeparamref name="T"/>.</summary>
    void AddState<T>()
        where T : new();

    /// <summary>Leaves the current state and enters the registered <typeparamref name="T"/>.</summary>
    void ChangeToState<T>(IUserData? userData = null);

    /// <summary>Leaves the current state and enters the registered state of class <paramref name="type"/>.</summary>
    void ChangeToState(Type type, IUserData? userData = null);

    /// <summary>Leaves the current state and enters the previous one; afterwards there is no previous state.</summary>
    void ChangeToPreviousState(IUserData? userData = null);
}
