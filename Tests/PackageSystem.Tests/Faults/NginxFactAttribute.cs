using Tovu.Tests.Shared;

namespace PackageSystem.Tests.Faults;

/// <summary>A fact against nginx; skipped, with the reason, where nginx is not installed.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        Skip = NginxServer.SkipReason;
    }
}
