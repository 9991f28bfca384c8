namespace Tovu.Core;

/// <summary>A state of a <see cref="IStateMachine"/>, identified by its class.</summary>
public interface IState
{
    /// <summary>Data given by the change that entered this state; set before <see cref="OnEnter"/>.</summary>
    IUserData? UserData { set; }

    /// <summary>The machine this state belongs to.</summary>
    IStateMachine? Parent { set; }

    /// <summary>Called when the state becomes current.</summary>
    void OnEnter();

    /// <summary>Called by the machine's update while the state is current.</summary>
    void OnUpdate();

    /// <summary>Called when the state stops being current.</summary>
    void OnExit();
}
