using Tovu.Tests.Shared;

namespace PackageSystem.Tests.Faults;

/// <summary>A theory against nginx; skipped, with the reason, where nginx is not installed.</summary>
public sealed class NginxTheoryAttribute : TheoryAttribute
{
    public NginxTheoryAttribute()
    {
        Skip = NginxServer.SkipReason;
    }
}
