/*
 * Runs a private nginx process over a content folder for as long as a test fixture needs it. Start
 * makes a temp folder, writes a configuration for a free port, launches nginx and returns only
 * when the port accepts connections; if that fails it tries again with another port. The instance
 * owns both the process and the temp folder, and Dispose ends the first before deleting the
 * second. Callers check IsInstalled beforehand, since Start throws where no binary is found.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace PackageSystem.Tests.Faults;

/// <summary>
/// A real web server for the package tests: nginx with a configuration of our own on a free loopback port, its pid,
/// logs and temp folders in a private folder, serving one content folder. <see cref="IsInstalled"/> tells whether the
/// machine has it (CI installs it; a developer machine may not).
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly Process _process;
    private readonly string _prefix;

    private NginxServer(Process process, string prefix, int port)
    {
        _process = process;
        _prefix = prefix;
        Address = $"http://127.0.0.1:{port}";
    }

    /// <summary>Why nginx tests are skipped here; null when nginx is installed.</summary>
    public static string? SkipReason { get; } = FindBinary() == null ? "nginx is not installed on this machine (CI installs it); the tests against it are skipped." : null;

    /// <summary>
    /// The search behind SkipReason runs once, when the type is initialised, so the answer stays
    /// the same for the whole run.
    /// </summary>
    public static bool IsInstalled => SkipReason == null;

    public string Address { get; }

    public static NginxServer Start(string contentRoot)
    {
        var binary = FindBinary() ?? throw new InvalidOperationException(SkipReason);
        var prefix = Directory.CreateTempSubdirectory("tovu-nginx-").FullName;
        // The configuration and the -e argument point into these folders; nginx does not create
        // the folder for its log and would exit without it.
        foreach (var folder in new[] { "logs", "body", "proxy", "fastcgi", "uwsgi", "scgi" })
        {
            Directory.CreateDirectory(Path.Combine(prefix, folder));
        }

        // A port taken between the probe and nginx's bind makes it exit: try a few.
        for (var attempt = 0; ; attempt++)
        {
            // Each attempt takes a new port and overwrites the configuration, while the folder
            // stays the same.
            var port = FreePort();
            var config = Path.Combine(prefix, "nginx.conf");
            // With two dollar signs only doubled braces insert values, so nginx's own single
            // braces stay as text. Turning off the daemon and the master process keeps the server
            // in the very process started here, which is the one that HasExited and Kill act on.
            File.WriteAllText(config, $$"""
                daemon off;
                master_process off;
                pid {{prefix}}/nginx.pid;
                error_log {{prefix}}/logs/error.log warn;
                events { worker_connections 64; }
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
                    server {
                        listen 127.0.0.1:{{port}};
                        root {{Path.GetFullPath(contentRoot)}};
                        location / { }
                    }
                }
                """);
            // The -e argument sets the log used before the configuration has been read, so early
            // errors also reach the file that is quoted on failure.
            var process = Process.Start(new ProcessStartInfo(binary, ["-p", prefix, "-c", config, "-e", Path.Combine(prefix, "logs", "error.log")])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            if (WaitForPort(port, process))
            {
                return new NginxServer(process, prefix, port);
            }

            var log = File.Exists(Path.Combine(prefix, "logs", "error.log")) ? File.ReadAllText(Path.Combine(prefix, "logs", "error.log")) : string.Empty;
            Stop(process);
            // Attempts count from 0, so the third failure gives up and reports the log.
            if (attempt == 2)
            {
                throw new InvalidOperationException("nginx did not start: " + log);
            }
        }
    }

    public void Dispose()
    {
        Stop(_process);
        // A folder that cannot be removed because of an I/O error is left behind rather than
        // failing the tests.
        try
        {
            Directory.Delete(_prefix, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Used for a failed start as well as by Dispose, so the process may already have ended. Kill
    /// does not wait for the end, hence the wait of up to five seconds before the caller goes on to
    /// delete files.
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

    private static string? FindBinary()
    {
        // PATH is split in the Unix way, at colons. The sbin folders come last because an ordinary
        // user's PATH often lacks them; the first match wins, and null means that there is none.
        var path = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Append("/usr/sbin").Append("/usr/local/sbin");
        return path.Select(p => Path.Combine(p, "nginx")).FirstOrDefault(File.Exists);
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port; the listener is disposed on return, which
        // releases the port for nginx.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static bool WaitForPort(int port, Process process)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(10))
        {
            // Checked before each connection attempt, so an nginx that exits at once is noticed
            // without waiting out the ten seconds.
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
                // Connections are refused until nginx listens, so this is the normal case during
                // start-up; the pause keeps the loop from spinning.
                Thread.Sleep(20);
            }
        }

        return false;
    }
}
