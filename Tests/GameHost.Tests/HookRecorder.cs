/*
 * Each lifecycle hook appends Tag, a dot and the hook's name to Log, so recorders that share one
 * list show the order of hooks across objects.
 */
namespace GameHost.Tests;

/// <summary>A component that records its hooks into a shared log.</summary>
public class HookRecorder : Component
{
    /// <summary>
    /// Starts as a private list; entries made before a shared list is assigned stay behind in it.
    /// </summary>
    public List<string> Log { get; set; } = new();

    public string Tag { get; set; } = "c";

    public Action<HookRecorder>? OnUpdateAction { get; set; }

    public Action<HookRecorder>? OnDestroyAction { get; set; }

    protected override void OnCreate() => Log.Add(Tag + ".create");

    protected override void OnEnable() => Log.Add(Tag + ".enable");

    protected override void OnStart() => Log.Add(Tag + ".start");

    protected override void OnUpdate()
    {
        Log.Add(Tag + ".update");
        // Runs after the entry is added, so whatever the action sets off is logged later.
        OnUpdateAction?.Invoke(this);
    }

    protected override void OnDisable() => Log.Add(Tag + ".disable");

    protected override void OnDestroy()
    {
        Log.Add(Tag + ".destroy");
        OnDestroyAction?.Invoke(this);
    }
}
