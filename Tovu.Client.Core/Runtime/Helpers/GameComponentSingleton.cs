using GameHost;

namespace Tovu.Client;

/// <summary>
/// A component that creates itself on first use, one per type, parked under "[GameSingleton]" under the engine root: lives until <see cref="Engine.OnLogout"/>.
/// </summary>
/// <typeparam name="T">The component class deriving from this one.</typeparam>
public abstract class GameComponentSingleton<T> : Component where T : GameComponentSingleton<T>, new()
{
    private static T? _instance;

    /// <summary>The component, created with its own scene object when there is none alive.</summary>
    public static T Instance => ComponentSingletonUtils.GetOrCreate(ref _instance, typeof(GameComponentSingleton<T>));

    /// <summary>Empties the slot; the next <see cref="Instance"/> creates a new component.</summary>
    public static void Release()
    {
        _instance = null;
    }

    /// <summary>Takes the slot, renames the object after the type and parks it under its anchor.</summary>
    protected override void OnCreate()
    {
        _instance = (T)this;
        ComponentSingletonUtils.Park((T)this, static () => Engine.GameSingletonObject);
    }

    /// <summary>Empties the slot, even when another component holds it.</summary>
    protected override void OnDestroy()
    {
        _instance = null;
    }
}
