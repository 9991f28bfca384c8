/*
 * Checks the order of calls, the remembered state and the log lines of FiniteStateMachine. The
 * machine creates its states itself from a type argument, so the test states report through one
 * static list, _calls, which the constructor empties before each test. Most tests add states,
 * change between them and compare that list with the expected sequence. The last one uses a
 * machine as a state inside another machine.
 */
using Tovu.Core.Tests.Support;

namespace Tovu.Core.Tests;

[Collection(GlobalStateCollection.Name)]
public sealed class FiniteStateMachineTests : IDisposable
{
    /// <summary>
    /// Static because the tests never construct the states and so cannot hand them a list. Tests
    /// running at the same time would mix their entries here.
    /// </summary>
    private static readonly List<string> _calls = [];

    private readonly LogCapture _log = new();
    private readonly FiniteStateMachine _fsm = new();

    public FiniteStateMachineTests() => _calls.Clear();

    public void Dispose() => _log.Dispose();

    private sealed record Payload(int Value) : IUserData;

    /// <summary>
    /// Writes an entry for each callback, with the payload value as it stood at the moment of
    /// entering. Without a Payload the brackets stay empty, as in "StateA.enter()".
    /// </summary>
    private abstract class RecordingState : IState
    {
        public IUserData? Data { get; private set; }

        public IStateMachine? Owner { get; private set; }

        public IUserData? UserData
        {
            set => Data = value;
        }

        public IStateMachine? Parent
        {
            set => Owner = value;
        }

        private string Name => GetType().Name;

        public void OnEnter() => _calls.Add($"{Name}.enter({(Data as Payload)?.Value})");

        public void OnUpdate() => _calls.Add($"{Name}.update");

        public void OnExit() => _calls.Add($"{Name}.exit");
    }

    private sealed class StateA : RecordingState;

    private sealed class StateB : RecordingState;

    private sealed class StateC : RecordingState;

    /// <summary>
    /// Does not implement IState, so AddState must refuse it.
    /// </summary>
    private sealed class NotAState;

    private static string Enter<T>() => "============= OnEnter " + typeof(T) + " ===========";

    private static string Exit<T>() => "============= OnExit " + typeof(T) + " ===========";

    [Fact]
    public void Changes_exit_then_enter_and_remember_the_previous_state()
    {
        _fsm.AddState<StateA>();
        _fsm.AddState<StateB>();

        _fsm.ChangeToState<StateA>();
        // The first change has nothing to leave, so there is no exit call and no previous state.
        Assert.Null(_fsm.PreviousState);
        _fsm.ChangeToState(typeof(StateB), new Payload(2));

        Assert.IsType<StateB>(_fsm.CurrentState);
        Assert.IsType<StateA>(_fsm.PreviousState);
        Assert.Equal(["StateA.enter()", "StateA.exit", "StateB.enter(2)"], _calls);
        Assert.Equal([Enter<StateA>(), Exit<StateA>(), Enter<StateB>()], _log.Texts(ELogLevel.Info));
        // The machine sets itself as parent on the states it holds; Owner exposes that write-only
        // property to the test.
        Assert.Same(_fsm, ((RecordingState)_fsm.GetState(typeof(StateA))!).Owner);
    }

    [Fact]
    public void Back_to_previous_only_once()
    {
        _fsm.AddState<StateA>();
        _fsm.AddState<StateB>();
        _fsm.ChangeToState<StateA>();
        _fsm.ChangeToState<StateB>();
        _calls.Clear();

        _fsm.ChangeToPreviousState(new Payload(7));
        Assert.IsType<StateA>(_fsm.CurrentState);
        // Going back uses up the remembered state. If it stored StateB here, repeated calls would
        // swap between the two instead of stopping.
        Assert.Null(_fsm.PreviousState);
        Assert.Equal(["StateB.exit", "StateA.enter(7)"], _calls);

        _fsm.ChangeToPreviousState();
        Assert.IsType<StateA>(_fsm.CurrentState);
        Assert.Equal(["No previous state"], _log.Texts(ELogLevel.Error));
        // Still the two entries from the first step back: the failed one neither exits nor
        // re-enters StateA.
        Assert.Equal(2, _calls.Count);
    }

    [Fact]
    public void Changing_to_the_current_state_re_enters_it()
    {
        _fsm.AddState<StateA>();
        _fsm.ChangeToState<StateA>(new Payload(1));
        _calls.Clear();

        _fsm.ChangeToState<StateA>(new Payload(2));

        Assert.Equal(["StateA.exit", "StateA.enter(2)"], _calls);
        // A change to the same state is a full exit and enter, so the one instance becomes both
        // previous and current.
        Assert.Same(_fsm.CurrentState, _fsm.PreviousState);
    }

    [Fact]
    public void User_data_is_set_before_enter_and_cleared_when_not_given()
    {
        _fsm.AddState<StateA>();
        _fsm.AddState<StateB>();
        _fsm.ChangeToState<StateA>(new Payload(5));
        _fsm.ChangeToState<StateB>();
        // The instance of StateA is reused and last held 5, so a change without data must
        // overwrite it with null or the old payload would leak into this visit.
        _fsm.ChangeToState<StateA>();

        Assert.Equal(["StateA.enter(5)", "StateA.exit", "StateB.enter()", "StateB.exit", "StateA.enter()"], _calls);
        Assert.Null(((RecordingState)_fsm.CurrentState!).Data);
    }

    [Fact]
    public void Unknown_states_and_duplicates_are_reported_and_change_nothing()
    {
        _fsm.AddState<StateA>();
        var first = _fsm.GetState(typeof(StateA));
        _fsm.AddState<StateA>();
        _fsm.ChangeToState<StateA>();

        _fsm.ChangeToState<StateC>();

        // The second AddState keeps the first instance, so references already handed out stay
        // valid.
        Assert.Same(first, _fsm.GetState(typeof(StateA)));
        Assert.Same(first, _fsm.CurrentState);
        Assert.Null(_fsm.GetState(typeof(StateC)));
        Assert.Equal(["State " + typeof(StateA) + " Already Existed"], _log.Texts(ELogLevel.Warning));
        // The error uses the short type name, whereas the duplicate warning above prints the full
        // one.
        Assert.Equal(["Can Not Found State StateC"], _log.Texts(ELogLevel.Error));
        Assert.Throws<ArgumentNullException>(() => _fsm.AddState<NotAState>());
    }

    [Fact]
    public void Update_forwards_only_with_a_current_state()
    {
        // Neither an empty machine nor one with states but no current state may fail or call
        // anything; adding a state does not enter it.
        _fsm.OnUpdate();
        _fsm.AddState<StateA>();
        _fsm.OnUpdate();
        _fsm.ChangeToState<StateA>();
        _fsm.OnUpdate();

        Assert.Equal(["StateA.enter()", "StateA.update"], _calls);
    }

    [Fact]
    public void Nested_machine_is_a_state_and_its_exit_leaves_its_current_state()
    {
        _fsm.AddState<FiniteStateMachine>();
        var inner = (FiniteStateMachine)_fsm.GetState(typeof(FiniteStateMachine))!;
        inner.AddState<StateA>();
        inner.AddState<StateB>();
        // Passing through StateA first gives the inner machine a previous state, which is checked
        // again after the exit.
        inner.ChangeToState<StateA>();
        inner.ChangeToState<StateB>();
        _fsm.ChangeToState<FiniteStateMachine>(new Payload(3));
        _calls.Clear();

        // The update travels from the outer machine through the inner one to StateB, which stayed
        // current while its machine was entered.
        _fsm.OnUpdate();
        Assert.Equal(["StateB.update"], _calls);
        Assert.Same(_fsm, inner.Parent);
        Assert.Equal(new Payload(3), inner.UserData);

        _fsm.OnExit();
        Assert.Equal(["StateB.update", "StateB.exit"], _calls);
        Assert.Null(_fsm.CurrentState);
        Assert.Null(inner.CurrentState);
        // Leaving through OnExit clears the current state without recording it: the previous state
        // is still StateA, not StateB.
        Assert.IsType<StateA>(inner.PreviousState);
        // The outer machine logs the exit before calling it; the inner one then logs its own state's exit.
        Assert.Equal([Exit<FiniteStateMachine>(), Exit<StateB>()], _log.Texts(ELogLevel.Info).TakeLast(2));
    }
}
