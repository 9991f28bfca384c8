using System.Collections;
using System.Reflection;
using System.Runtime.ExceptionServices;
using GameHost;
using Tovu.Client.Platforms;
using Tovu.Core;

namespace Tovu.Client;

/// <summary>
/// Static host of the client runtime: the persistent root objects, the priority-ordered module list and
/// the engine-clock timing helpers.
/// </summary>
public static class Engine
{
    private static readonly List<ModuleWrapper> _coms = new(100);
    private static readonly Comparison<ModuleWrapper> _priorityComparison = ComparePriority;
    private static bool _isDirty;
    private static DontDestroy? _behaviour;

    /// <summary>Root object "[Tovu.Client]"; survives scene changes.</summary>
    public static SceneObject? EngineObject { get; private set; }

    /// <summary>"[Singleton]" under the root: parent of the component singletons.</summary>
    public static SceneObject? SingletonObject { get; private set; }

    /// <summary>"[GameSingleton]" under the root: parent of the game-scoped singletons, emptied on logout.</summary>
    public static SceneObject? GameSingletonObject { get; private set; }

    /// <summary>
    /// Builds the persistent root objects on the current host, hooks <see cref="Update"/> into its frame loop and
    /// <see cref="Destroy"/> into the root's destruction, and routes <see cref="HttpUtils"/> through the host's web requests.
    /// </summary>
    /// <param name="debug">Also shows the debugging overlays (not on the channel "test_outer").</param>
    public static Task Initialize(bool debug = false)
    {
        var root = new SceneObject("[Tovu.Client]");
        EngineObject = root;
        _behaviour = root.Add<DontDestroy>();
        root.Add<PlatformMessageDispatcher>();

        SingletonObject = new SceneObject("[Singleton]");
        SingletonObject.SetParent(root, false);
        GameSingletonObject = new SceneObject("[GameSingleton]");
        GameSingletonObject.SetParent(root, false);

        root.Add<Updater>().AddTask(Update);
        root.Add<DestroyTrigger>().AddTask(Destroy);

        HttpUtils.HttpClientFactory = new Net.HttpClientFactory();
        EngineConsole.Log("ChannelId = " + ProjectConfig.ChannelId);
        if (debug && ProjectConfig.ChannelId != "test_outer")
        {
            DebugOverlays.Show(root);
        }

        return Task.CompletedTask;
    }

    /// <summary>Destroys every game-scoped singleton object under "[GameSingleton]" (at the end of the frame).</summary>
    public static void OnLogout()
    {
        var anchor = GameSingletonObject;
        if (anchor == null)
        {
            return;
        }

        var children = anchor.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Destroy();
        }
    }

    /// <summary>Completes after <paramref name="ms"/> milliseconds of scaled game time, always on a later frame.</summary>
    public static Task Delay(int ms)
    {
        var completion = new TaskCompletionSource();
        StartRoutine(DelayRoutine(ms, completion));
        return completion.Task;
    }

    /// <summary>Starts a frame routine on the engine's root component.</summary>
    public static Routine StartRoutine(IEnumerator routine)
    {
        var behaviour = _behaviour ?? throw new InvalidOperationException("Engine.Initialize has not run");
        return behaviour.StartRoutine(routine);
    }

    /// <summary>Stops a routine started with <see cref="StartRoutine"/>.</summary>
    public static void StopRoutine(Routine? handle)
    {
        _behaviour?.StopRoutine(handle);
    }

    /// <summary>Creates a module of type <typeparamref name="T"/> without a parameter.</summary>
    public static T CreateModule<T>(int priority = 0) where T : class, IModule, new()
    {
        return CreateModule<T>(null, priority);
    }

    /// <summary>Constructs, initialises and registers a module. Priority 0 means "after every existing module".</summary>
    public static T CreateModule<T>(object? createParam, int priority = 0) where T : class, IModule, new()
    {
        if (priority < 0)
        {
            throw new ArgumentException("The priority can not be negative");
        }

        var name = typeof(T).Name;
        if (Contains(name))
        {
            throw new InvalidOperationException($"Game module {typeof(T).FullName} is already existed");
        }

        if (priority == 0)
        {
            priority = GetMinPriority() - 1;
        }

        EngineConsole.Log($"Create game module : {typeof(T).FullName}");
        var module = Construct<T>();
        var wrapper = new ModuleWrapper(name, priority, module);
        module.OnCreate(createParam);
        _coms.Add(wrapper);
        _isDirty = true;
        return module;
    }

    /// <summary>Whether a module of type <typeparamref name="T"/> is registered.</summary>
    public static bool Contains<T>() => Contains(typeof(T));

    /// <summary>Whether a module with the simple name of <paramref name="moduleType"/> is registered.</summary>
    public static bool Contains(Type moduleType) => Contains(moduleType.Name);

    /// <summary>Whether a module of that simple class name is registered.</summary>
    public static bool Contains(string name)
    {
        foreach (var wrapper in _coms)
        {
            if (string.Equals(wrapper.Name, name, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Destroys the module of type <typeparamref name="T"/>; false when there is none.</summary>
    public static bool DestroyModule<T>() => DestroyModule(typeof(T).Name);

    /// <summary>Destroys the first module of that simple class name; false when there is none.</summary>
    public static bool DestroyModule(string name)
    {
        for (var i = 0; i < _coms.Count; i++)
        {
            var wrapper = _coms[i];
            if (string.Equals(wrapper.Name, name, StringComparison.Ordinal))
            {
                wrapper.Module.OnDestroy();
                _coms.RemoveAt(i);
                return true;
            }
        }

        return false;
    }

    /// <summary>The lowest registered priority, never above 0.</summary>
    public static int GetMinPriority()
    {
        var min = 0;
        foreach (var wrapper in _coms)
        {
            min = Math.Min(min, wrapper.Priority);
        }

        return min;
    }

    /// <summary>The per-frame module pass, higher priority first.</summary>
    public static void Update()
    {
        if (_isDirty)
        {
            _isDirty = false;
            _coms.Sort(_priorityComparison);
        }

        // The count is re-read on purpose: a module created during the pass is updated in it.
        for (var i = 0; i < _coms.Count; i++)
        {
            _coms[i].Module.OnUpdate();
        }
    }

    /// <summary>Destroys every module in list order and empties the list.</summary>
    public static void Destroy()
    {
        for (var i = 0; i < _coms.Count; i++)
        {
            _coms[i].Module.OnDestroy();
        }

        _coms.Clear();
    }

    private static T Construct<T>() where T : class, IModule, new()
    {
        try
        {
            return new T();
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // The generic constructor call wraps what the module's constructor threw; callers expect the original.
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    private static IEnumerator DelayRoutine(int ms, TaskCompletionSource completion)
    {
        yield return new WaitForSeconds(ms / 1000.0);
        completion.SetResult();
    }

    private static int ComparePriority(ModuleWrapper a, ModuleWrapper b)
    {
        if (a.Priority > b.Priority)
        {
            return -1;
        }

        return a.Priority == b.Priority ? 0 : 1;
    }

    /// <summary>One registered module with its name and priority.</summary>
    public sealed class ModuleWrapper
    {
        /// <summary>Wraps a module.</summary>
        public ModuleWrapper(string name, int priority, IModule module)
        {
            Name = name;
            Priority = priority;
            Module = module;
        }

        /// <summary>Simple class name of the module; its identity.</summary>
        public string Name { get; }

        /// <summary>Update order key, higher first.</summary>
        public int Priority { get; }

        /// <summary>The module.</summary>
        public IModule Module { get; }
    }
}
