namespace Tovu.Client;

/// <summary>
/// Base class of the framework's modules: one instance per concrete type, reachable through <see cref="Instance"/>.
/// </summary>
/// <typeparam name="T">The concrete module class.</typeparam>
public abstract class ModuleSingleton<T> where T : ModuleSingleton<T>
{
    private static T? _instance;

    /// <summary>Fills the type's slot; fails when an instance already exists.</summary>
    protected ModuleSingleton()
    {
        if (_instance != null)
        {
            throw new InvalidOperationException($"{typeof(T).FullName} instance already created.");
        }

        _instance = (T)this;
    }

    /// <summary>The module, or null (with a console error) when it has not been created.</summary>
    public static T? Instance
    {
        get
        {
            if (_instance == null)
            {
                EngineConsole.LogError(string.Format("{0} is not create. Use {1}.{2} create.", typeof(T).FullName, nameof(Engine), nameof(Engine.CreateModule)));
            }

            return _instance;
        }
    }

    /// <summary>The module or null, without the console error of <see cref="Instance"/>.</summary>
    internal static T? PeekInstance => _instance;

    /// <summary>Empties the slot so that the type can be created again.</summary>
    public static void DestroySingleton()
    {
        _instance = null;
    }
}
