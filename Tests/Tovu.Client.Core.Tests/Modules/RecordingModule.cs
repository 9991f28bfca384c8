/*
 * Gives the module tests four modules that write their tag on update and "~" plus the tag on
 * destruction into one static journal, so a test can compare the order of calls across modules.
 * Take returns the entries and empties the journal. Because the journal and the hooks of ModuleA
 * are static, Reset has to run between tests.
 */
namespace Tovu.Client.Core.Tests.Modules;

/// <summary>Test modules that record their updates and destruction in one shared journal.</summary>
public abstract class RecordingModule : IModule
{
    private static readonly List<string> _journal = new();

    public object? CreateParam { get; private set; }

    protected abstract string Tag { get; }

    public static string[] Take()
    {
        var copy = _journal.ToArray();
        _journal.Clear();
        return copy;
    }

    public static void Reset()
    {
        _journal.Clear();
        ModuleA.OnFirstUpdate = null;
        ModuleA.ThrowOnUpdate = false;
    }

    public void OnCreate(object? createParam)
    {
        CreateParam = createParam;
    }

    public virtual void OnUpdate()
    {
        _journal.Add(Tag);
    }

    public void OnDestroy()
    {
        _journal.Add("~" + Tag);
    }
}

public sealed class ModuleA : RecordingModule
{
    public static Action? OnFirstUpdate { get; set; }

    public static bool ThrowOnUpdate { get; set; }

    protected override string Tag => "A";

    public override void OnUpdate()
    {
        base.OnUpdate();
        // The hook is cleared before it runs, so it fires once even if it throws or causes another
        // update.
        var first = OnFirstUpdate;
        OnFirstUpdate = null;
        first?.Invoke();
        // Thrown after the tag was recorded, so a failing update still shows "A" in the journal.
        if (ThrowOnUpdate)
        {
            throw new InvalidOperationException("A failed");
        }
    }
}

public sealed class ModuleB : RecordingModule
{
    protected override string Tag => "B";
}

public sealed class ModuleC : RecordingModule
{
    protected override string Tag => "C";
}

public sealed class ModuleD : RecordingModule
{
    protected override string Tag => "D";
}
