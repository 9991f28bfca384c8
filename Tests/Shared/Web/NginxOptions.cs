namespace Tovu.Tests.Shared;

/// <summary>
/// What differs between the nginx servers we start: the defaults suit a test's few connections; a load of thousands
/// of connections raises the limits.
/// </summary>
public sealed class NginxOptions
{
    /// <summary>Connections the one worker takes at once ("worker_connections").</summary>
    public int WorkerConnections { get; init; } = 64;

    /// <summary>The worker's descriptor limit ("worker_rlimit_nofile"); null leaves the process's own.</summary>
    public int? DescriptorLimit { get; init; }

    /// <summary>The listening socket's accept queue ("backlog="); null leaves nginx's default.</summary>
    public int? Backlog { get; init; }

    /// <summary>Requests one connection may carry ("keepalive_requests"); null leaves nginx's default.</summary>
    public int? KeepAliveRequests { get; init; }

    /// <summary>Sends a response's head with its first bytes of file ("tcp_nopush on").</summary>
    public bool TcpNoPush { get; init; }

    /// <summary>
    /// The folder of its configuration, pid, logs and temp folders; null for a temporary folder of its own, deleted
    /// with the server. A folder given is left in place.
    /// </summary>
    public string? Folder { get; init; }
}
