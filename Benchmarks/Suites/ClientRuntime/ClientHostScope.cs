/*
 * Creates and starts a host over its own temp directory, then initialises the static Engine, and
 * undoes this on Dispose. Because Engine is shared by the whole process, scopes should not
 * overlap.
 */
using GameHost;
using Tovu.Client;

namespace Tovu.Benchmarks.Suites.ClientRuntime;

/// <summary>A headless host in a temp directory with an initialised engine, for the client-runtime suites.</summary>
internal sealed class ClientHostScope : IDisposable
{
    /// <summary>
    /// The GUID keeps runs from sharing a directory.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tovu-bench", Guid.NewGuid().ToString("N"));

    public ClientHostScope()
    {
        Directory.CreateDirectory(_root);
        Host = Host.CreateHeadless(new HostOptions
        {
            PersistentDataPath = _root,
            ResourceRoots = new List<string> { _root },
            LoadHookAssemblies = Array.Empty<System.Reflection.Assembly>(),
            ConsoleOutput = null,
            DeviceId = "bench",
        });
        Host.Start();
        _ = Engine.Initialize();
    }

    public Host Host { get; }

    public void Dispose()
    {
        // The directory goes last, after the host that was given it as its data path.
        Host.Dispose();
        Engine.Destroy();
        Directory.Delete(_root, true);
    }
}
