using System.Runtime.CompilerServices;
using Tovu.Client.Plugins.Globalization;

namespace Tovu.Main;

/// <summary>The launch scene of the built-in resources and the component types it names.</summary>
public static class LaunchScene
{
    /// <summary>Resource path of the launch scene.</summary>
    public const string Path = "Scenes/Launch";

    /// <summary>
    /// Loads the assemblies of the scene's components, so that the host resolves their type names
    /// (it looks through loaded assemblies only).
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LoadComponentAssemblies()
    {
        GC.KeepAlive(typeof(Globalizer));
        GC.KeepAlive(typeof(UIEnter));
    }
}
