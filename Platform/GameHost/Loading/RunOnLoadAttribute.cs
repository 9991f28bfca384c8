namespace GameHost;

/// <summary>
/// Marks a static method without parameters to run when the host starts, in the given phase. Hotfix assemblies loaded
/// later use the same marker; their loader calls the marked methods itself.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class RunOnLoadAttribute : Attribute
{
    /// <summary>Marks a method for the <see cref="ELoadPhase.AfterFirstScene"/> phase.</summary>
    public RunOnLoadAttribute()
        : this(ELoadPhase.AfterFirstScene)
    {
    }

    /// <summary>Marks a method for the given phase.</summary>
    public RunOnLoadAttribute(ELoadPhase phase) => Phase = phase;

    /// <summary>The phase the method runs in.</summary>
    public ELoadPhase Phase { get; }
}
