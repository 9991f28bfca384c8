namespace Tovu.Core.Tests.Support;

/// <summary>A fact that is reported as skipped when the named tool is not on the PATH.</summary>
public sealed class ToolFactAttribute : FactAttribute
{
    public ToolFactAttribute(string tool)
    {
        if (!ExternalTool.IsAvailable(tool))
        {
            Skip = $"'{tool}' is not installed; install it to run this interop check";
        }
    }
}
