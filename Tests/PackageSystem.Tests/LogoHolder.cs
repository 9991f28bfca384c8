using GameHost;

namespace PackageSystem.Tests;

/// <summary>A component whose texture field a package template fills.</summary>
public sealed class LogoHolder : Component
{
#pragma warning disable CS0649, IDE0044 // Assigned by templates.
    private Texture? _logo;
#pragma warning restore CS0649, IDE0044

    public Texture? Logo => _logo;
}
