/*
 * Runs nginx as a child process for tests that need real HTTP. Start finds the binary, prepares a
 * folder, writes a configuration for a freshly probed port, launches the process and polls until
 * the port accepts a connection, trying up to three ports. The instance it returns owns the
 * process, and also the folder when the caller named none. Dispose therefore has to be called: it
 * kills the process first and then deletes an owned folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tovu.Tests.Shared;

/// <summary>
/// A real web server: nginx with a configuration of our own on a free loopback port, one worker, its pid, logs and
/// temp folders in a private folder, serving one content folder. <see cref="IsInstalled"/> tells whether the machine
/// has it (CI installs it; a developer machine may not).
/// </summary>
public sealed class NginxServer : IDisposable
{
    /// <summary>
    /// Created under the prefix before launch. The names must agree with the log path in Start and
    /// the temp paths in Configuration; renaming one here alone leaves nginx pointed at a folder
    /// nobody made.
    /// </summary>
    private static readonly string[] Folders = ["logs", "body", "proxy", "fastcgi", "uwsgi", "scgi"];

    private readonly Process _process;
    /// <summary>
    /// Null when the caller supplied the folder, which tells Dispose to leave it in place.
    /// </summary>
    private readonly string? _ownFolder;

    private NginxServer(Process process, string? ownFolder, int port)
    {
        _process = process;
        _ownFolder = ownFolder;
        Address = $"http://127.0.0.1:{port}";
    }

    /// <summary>Why nginx tests are skipped here; null when nginx is installed.</summary>
    public static string? SkipReason { get; } = FindBinary() == null ? "nginx is not installed on this machine (CI installs it); the tests against it are skipped." : null;

    /// <summary>True when the machine has nginx.</summary>
    public static bool IsInstalled => SkipReason == null;

    /// <summary>The server's address, "http://127.0.0.1:PORT".</summary>
    public string Address { get; }

    /// <summary>Starts nginx serving <paramref name="contentRoot"/>.</summary>
    /// <exception cref="InvalidOperationException">nginx is not installed, or did not start (its log says why).</exception>
    public static NginxServer Start(string contentRoot, NginxOptions? options = null)
    {
        options ??= new NginxOptions();
        var binary = FindBinary() ?? throw new InvalidOperationException("nginx is not installed on this machine (apt-get install nginx).");
        var prefix = options.Folder ?? Directory.CreateTempSubdirectory("tovu-nginx-").FullName;
        foreach (var folder in Folders)
        {
            // Does nothing for a folder that already exists, so a supplied folder can be used
            // again.
            Directory.CreateDirectory(Path.Combine(prefix, folder));
        }

        var config = Path.Combine(prefix, "nginx.conf");
        var log = Path.Combine(prefix, "logs", "error.log");

        // A port taken between the probe and nginx's bind makes it exit: try a few.
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            // Rewritten on every attempt because the port is part of the text.
            File.WriteAllText(config, Configuration(prefix, port, Path.GetFullPath(contentRoot), options));
            // The -e option names the error log before the configuration is read, so even a
            // rejected configuration is explained in the file quoted by the exception below.
            var process = Process.Start(new ProcessStartInfo(binary, ["-p", prefix, "-c", config, "-e", log])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            if (WaitForPort(port, process))
            {
                return new NginxServer(process, options.Folder == null ? prefix : null, port);
            }

            // False can also mean nginx is still running but never answered, so it is killed
            // before the next attempt or the exception.
            Stop(process);
            // Attempts count from 0, so 2 is the third and last.
            if (attempt == 2)
            {
                throw new InvalidOperationException("nginx did not start: " + (File.Exists(log) ? File.ReadAllText(log) : "no log"));
            }
        }
    }

    /// <summary>Stops nginx and deletes its temporary folder.</summary>
    public void Dispose()
    {
        Stop(_process);
        if (_ownFolder == null)
        {
            return;
        }

        // An IOException leaves the folder behind rather than failing a test that has already
        // finished.
        try
        {
            Directory.Delete(_ownFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// With daemon and master process both off, the process started is the one that serves, so
    /// HasExited and Kill act on the server itself.
    /// </summary>
    private static string Configuration(string prefix, int port, string contentRoot, NginxOptions options)
    {
        var descriptors = options.DescriptorLimit is { } limit ? $"worker_rlimit_nofile {limit};\n" : string.Empty;
        var noPush = options.TcpNoPush ? "\n    tcp_nopush on;" : string.Empty;
        var keepAlive = options.KeepAliveRequests is { } requests ? $"\n    keepalive_requests {requests};" : string.Empty;
        var backlog = options.Backlog is { } queue ? $" backlog={queue}" : string.Empty;
        return $$"""
            daemon off;
            master_process off;
            {{descriptors}}pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/logs/error.log warn;
            events { worker_connections {{options.WorkerConnections}}; }
            http {
                access_log off;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                types { application/octet-stream bundle; text/plain version; }
                default_type application/octet-stream;
                sendfile on;{{noPush}}{{keepAlive}}
                server {
                    listen 127.0.0.1:{{port}}{{backlog}};
                    root {{contentRoot}};
                    location / { }
                }
            }
            """;
    }

    /// <summary>
    /// Waits up to five seconds after the kill, so that the process has normally let go of its
    /// files before Dispose deletes them.
    /// </summary>
    private static void Stop(Process process)
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }

        process.Dispose();
    }

    /// <summary>
    /// Takes the first match in PATH order, then tries two sbin folders, which an ordinary user's
    /// PATH often lacks. Null means not found.
    /// </summary>
    private static string? FindBinary()
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Append("/usr/sbin").Append("/usr/local/sbin");
        return path.Select(p => Path.Combine(p, "nginx")).FirstOrDefault(File.Exists);
    }

    /// <summary>
    /// Port 0 lets the system choose. The listener closes on return, so another process may take
    /// the port before nginx binds it, hence the retries in Start.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static bool WaitForPort(int port, Process process)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(10))
        {
            // Checked before connecting, so a failed bind is reported at once instead of after the
            // full ten seconds.
            if (process.HasExited)
            {
                return false;
            }

            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }

        return false;
    }
}
