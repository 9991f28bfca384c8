/*
 * Forwards each message unchanged to the console of the host given at construction; the three
 * methods differ only in log kind, and the last argument stays empty.
 */
using GameHost;

namespace PackageSystem;

/// <summary>The default logger: the host's console.</summary>
internal sealed class HostConsoleLogger : IPackageLogger
{
    private readonly Host _host;

    public HostConsoleLogger(Host host) => _host = host;

    public void Log(string message) => _host.Console.Write(ELogKind.Log, message, string.Empty);

    public void Error(string message) => _host.Console.Write(ELogKind.Error, message, string.Empty);

    public void Warning(string message) => _host.Console.Write(ELogKind.Warning, message, string.Empty);
}
