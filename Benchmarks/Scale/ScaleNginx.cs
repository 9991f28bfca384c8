/*
 * Runs a private nginx process that serves one folder over loopback HTTP. Start finds the binary,
 * writes a configuration for a free port, launches nginx and waits until that port accepts a
 * connection; only then does the caller get an instance to fetch from. A failed start is stopped
 * and tried again on a newly chosen port, up to three starts in all. Dispose kills the process but
 * leaves the files under workRoot in place.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tovu.Benchmarks.Scale;

/// <summary>
/// nginx on a free loopback port with a configuration of our own: pid, logs and temp folders in a private folder,
/// one worker, descriptors enough for an unbounded client, serving one content folder. Both contenders fetch from it.
/// </summary>
internal sealed class ScaleNginx : IDisposable
{
    private readonly Process _process;
    private readonly string _prefix;

    private ScaleNginx(Process process, string prefix, int port)
    {
        _process = process;
        _prefix = prefix;
        Address = $"http://127.0.0.1:{port}";
    }

    public string Address { get; }

    public static ScaleNginx Start(string contentRoot, string workRoot)
    {
        // The sbin folders come before PATH because an ordinary user's PATH often leaves them out.
        var binary = new[] { "/usr/sbin", "/usr/local/sbin" }
            .Concat((Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':'))
            .Select(p => Path.Combine(p, "nginx")).FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx is not installed on this machine (apt-get install nginx); the scale benchmark serves its content with it");
        var prefix = Path.Combine(workRoot, "nginx");
        // nginx does not create its logs folder, so it must exist before the launch; the names
        // match the paths in the configuration below.
        foreach (var folder in new[] { "logs", "body", "proxy", "fastcgi", "uwsgi", "scgi" })
        {
            Directory.CreateDirectory(Path.Combine(prefix, folder));
        }

        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var config = Path.Combine(prefix, "nginx.conf");
            // Rewritten on each attempt because the port changes. Single braces here are nginx's
            // own; double braces insert values. With daemon and master off, nginx stays in the
            // very process started here, so HasExited and Kill act on the server itself.
            File.WriteAllText(config, $$"""
                daemon off;
                master_process off;
                worker_rlimit_nofile 65536;
                pid {{prefix}}/nginx.pid;
                error_log {{prefix}}/logs/error.log warn;
                events { worker_connections 16384; }
                http {
                    access_log off;
                    client_body_temp_path {{prefix}}/body;
                    proxy_temp_path {{prefix}}/proxy;
                    fastcgi_temp_path {{prefix}}/fastcgi;
                    uwsgi_temp_path {{prefix}}/uwsgi;
                    scgi_temp_path {{prefix}}/scgi;
                    types { application/octet-stream bundle; text/plain version; }
                    default_type application/octet-stream;
                    sendfile on;
                    tcp_nopush on;
                    keepalive_requests 100000;
                    server {
                        listen 127.0.0.1:{{port}} backlog=4096;
                        root {{Path.GetFullPath(contentRoot)}};
                        location / { }
                    }
                }
                """);
            var process = Process.Start(new ProcessStartInfo(binary, ["-p", prefix, "-c", config, "-e", Path.Combine(prefix, "logs", "error.log")])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            if (WaitForPort(port, process))
            {
                return new ScaleNginx(process, prefix, port);
            }

            var log = Path.Combine(prefix, "logs", "error.log");
            Stop(process);
            // Attempts count from 0, so the third failure throws, with the error log as the
            // reason.
            if (attempt == 2)
            {
                throw new InvalidOperationException("nginx did not start: " + (File.Exists(log) ? File.ReadAllText(log) : "no log"));
            }
        }
    }

    public void Dispose() => Stop(_process);

    private static void Stop(Process process)
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }

        process.Dispose();
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The listener closes on return so that nginx can bind the
        // port; another process may take it in between, which the retry in Start covers.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static bool WaitForPort(int port, Process process)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            // An exited nginx will never listen, so this gives up at once instead of waiting out
            // the ten seconds.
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
