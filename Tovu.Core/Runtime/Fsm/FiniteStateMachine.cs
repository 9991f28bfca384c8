namespace Tovu.Core;

/// <summary>
/// A state machine whose states are objects keyed by their class. A machine is itself a state, so machines
/// nest; its owner drives it by calling <see cref="OnUpdate"/>.
/// </summary>
public class FiniteStateMachine : IStateMachine, IState
{
    private readonly Dictionary<Type, IState> _states = [];
    private IState? _previousState;
    private IState? _curState;

    /// <inheritdoc/>
    public IState? PreviousState => _previousState;

    /// <inheritdoc/>
    public IState? CurrentState => _curState;

    /// <summary>The machine that owns this one when nested.</summary>
    public IStateMachine? Parent { get; set; }

    /// <summary>Data given when this machine was entered as a state.</summary>
    public IUserData? UserData { get; set; }

    /// <inheritdoc/>
    /// <exception cref="ArgumentNullException"><typeparamref name="T"/> is not an <see cref="IState"/>.</exception>
    public void AddState<T>()
        where T : new()
    {
        if (new T() is not IState state)
        {
            throw new ArgumentNullException(typeof(T).Name, "State " + typeof(T).Name + " is not an IState");
        }

        var type = state.GetType();
        if (_states.ContainsKey(type))
        {
            Log.Warning("State " + type + " Already Existed");
            return;
        }

        state.Parent = this;
        _states.Add(type, state);
    }

    /// <summary>The registered state of exactly class <paramref name="type"/>, or null.</summary>
    public IState? GetState(Type type) => _states.GetValueOrDefault(type);

    /// <inheritdoc/>
    public void ChangeToState<T>(IUserData? userData = null) => ChangeToState(typeof(T), userData);

    /// <inheritdoc/>
    public void ChangeToState(Type type, IUserData? userData = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!_states.TryGetValue(type, out var target))
        {
            Log.Error("Can Not Found State " + type.Name);
            return;
        }

        _previousState = ExitCurrent();
        Enter(target, userData);
    }

    /// <inheritdoc/>
    public void ChangeToPreviousState(IUserData? userData = null)
    {
        var previous = _previousState;
        if (previous is null)
        {
            Log.Error("No previous state");
            return;
        }

        ExitCurrent();
        _previousState = null;
        Enter(previous, userData);
    }

    /// <summary>Nothing: a nested machine chooses its own first state.</summary>
    public void OnEnter()
    {
    }

    /// <summary>Forwards to the current state, if any.</summary>
    public void OnUpdate() => _curState?.OnUpdate();

    /// <summary>Leaves the current state; the previous state is kept.</summary>
    public void OnExit()
    {
        var current = _curState;
        if (current is null)
        {
            return;
        }

        LogExit(current);
        current.OnExit();
        _curState = null;
    }

    private IState? ExitCurrent()
    {
        var current = _curState;
        if (current is not null)
        {
            current.OnExit();
            LogExit(current);
        }

        return current;
    }

    private void Enter(IState state, IUserData? userData)
    {
        _curState = state;
        state.UserData = userData;
        Log.Info("============= OnEnter " + state.GetType() + " ===========");
        state.OnEnter();
    }

    private static void LogExit(IState state) => Log.Info("============= OnExit " + state.GetType() + " ===========");
}
