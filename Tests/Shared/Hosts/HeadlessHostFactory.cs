using GameHost;

namespace Tovu.Tests.Shared;

/// <summary>Headless hosts for processes that drive the package system without a game: no resources, load hooks or console.</summary>
public static class HeadlessHostFactory
{
    /// <summary>
    /// A started headless host keeping its data in <paramref name="dataPath"/>, its synchronization context installed on
    /// the calling thread so that awaits resume on its frames.
    /// </summary>
    public static Host StartBare(string dataPath)
    {
        var host = Host.CreateHeadless(new HostOptions
        {
            PersistentDataPath = dataPath,
            ResourceRoots = new List<string>(),
            LoadHookAssemblies = Array.Empty<System.Reflection.Assembly>(),
            ConsoleOutput = null,
        });
        host.Start();
        SynchronizationContext.SetSynchronizationContext(host.SynchronizationContext);
        return host;
    }
}
