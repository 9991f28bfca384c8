namespace Tovu.Core.Tests.Support;

/// <summary>A theory that is reported as skipped when the named tool is not on the PATH.</summary>
public sealed class ToolTheoryAttribute : TheoryAttribute
{
    public ToolTheoryAttribute(string tool)
    {
        if (!ExternalTool.IsAvailable(tool))
        {
            Skip = $"'{tool}' is not installed; install it to run this interop check";
        }
    }
}
