/*
 * Runs the repository's shell scripts through bash and checks their exit codes and texts. FindRoot
 * locates the scripts, and Bash is the path by which the tests run them. For run.sh, 1 is expected
 * without a display and 2 for a bad profile. For wait-ready.sh, 0 is expected once the token is
 * echoed, 1 when it is not, and 3 when the watched process has ended.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tovu.Tools.DevServices;

namespace DevServices.Tests;

/// <summary>
/// ./run.sh's checks that need no build (arguments, display) and its readiness wait, against our services and against
/// another program holding the port.
/// </summary>
public sealed class RunScriptTests
{
    /// <summary>
    /// Set by the static initializer, so a failed search fails the tests of this class, not just
    /// one.
    /// </summary>
    private static readonly string RepositoryRoot = FindRoot();

    private static string FindRoot()
    {
        // Climbs from the test binaries towards the drive root. Both files must be present, so a
        // folder that merely holds some run.sh is not taken.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "run.sh")) && File.Exists(Path.Combine(dir.FullName, "Tovu.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("the repository root is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The child inherits this process's environment; the given entries are then applied on top,
    /// where null removes a variable and anything else sets it.
    /// </summary>
    private static async Task<(int ExitCode, string Output, string Errors)> Bash(string script, IEnumerable<string> args,
        IDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(RepositoryRoot, script));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }
        using var process = Process.Start(start)!;
        // Both pipes are drained while the script runs. Waiting for the exit first could hang,
        // since a script that fills a pipe blocks until someone reads it.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(patience.Token);
        }
        catch (OperationCanceledException)
        {
            // Killing the whole tree also ends programs the script started. Rethrowing makes a
            // timeout fail the test instead of passing as an exit code.
            process.Kill(entireProcessTree: true);
            throw;
        }
        return (process.ExitCode, await output, await errors);
    }

    /// <summary>
    /// Nulls remove both variables, so the script finds no display even on a desktop machine.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    public static TheoryData<string> KnownProfiles()
    {
        var data = new TheoryData<string>();
        // The list comes from the services themselves, so a profile added there is tried against
        // run.sh without a change here.
        foreach (var name in GatewayProfileExtension.KnownNames.Split(", "))
        {
            data.Add(name);
        }
        // A spelling with capitals, which the script must accept too.
        data.Add("Force-Update");
        return data;
    }

    [Theory]
    [MemberData(nameof(KnownProfiles))]
    public async Task Every_profile_the_services_know_passes_from_any_position_and_no_display_stops_before_the_build(string profile)
    {
        // Exit code 1 with exactly the display message proves that the arguments passed, since a
        // bad profile gives 2. The profile sits between two other options, so the script has to
        // look past the first one.
        var run = await Bash("run.sh", ["--channel", "oversea", "--profile", profile, "--mobile-data"], NoDisplay);

        Assert.Equal(1, run.ExitCode);
        Assert.Equal("run.sh: no display; the launcher needs a window (under Xvfb: xvfb-run -a ./run.sh)\n", run.Errors);
        Assert.Equal("", run.Output);
    }

    [Theory]
    [InlineData("--channel", "oversea", "--profile", "sunny")]
    [InlineData("--profile")]
    [InlineData("--mobile-data", "--profile")]
    public async Task A_bad_profile_stops_before_the_build(params string[] args)
    {
        // With a display set, a missing one cannot be what stops the script.
        var run = await Bash("run.sh", args, new Dictionary<string, string?> { ["DISPLAY"] = ":0" });

        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith("run.sh: ", run.Errors, StringComparison.Ordinal);
        Assert.Contains("profile", run.Errors, StringComparison.Ordinal);
        Assert.Equal("", run.Output);
    }

    [Fact]
    public async Task The_wait_ends_when_our_services_echo_the_token()
    {
        var settings = DevServerFixture.CommittedSettings();
        settings.Upload.Directory = Path.Combine(Path.GetTempPath(), "tovu-devservices-" + Guid.NewGuid().ToString("N"));
        settings.StatusToken = "3f9c2a71d0e4b856";
        await using var server = await DevServer.StartAsync(settings, logging: _ => { });
        var port = new Uri(server.BaseAddress).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

        // The process id is that of this test process, which hosts the server and stays alive, so
        // the wait cannot end because its process is gone.
        var ready = await Bash("Tools/DevServices/wait-ready.sh", [port, "3f9c2a71d0e4b856", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), "20"]);
        // Only the first half of the token is passed here. It must not match, so finding the
        // argument somewhere inside the answer is not enough.
        var prefix = await Bash("Tools/DevServices/wait-ready.sh", [port, "3f9c2a71", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), "1"]);

        Assert.Equal(0, ready.ExitCode);
        Assert.Equal(1, prefix.ExitCode);
    }

    [Fact]
    public async Task Another_program_on_the_port_is_never_taken_for_the_services()
    {
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        using var stop = new CancellationTokenSource();
        // Answers one connection after another until stop is cancelled, because the script may
        // connect several times during its wait.
        var answering = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var client = await other.AcceptTcpClientAsync(stop.Token);
                try
                {
                    var stream = client.GetStream();
                    _ = await stream.ReadAsync(new byte[1024], stop.Token);
                    // A well-formed 200 answer whose body is not the token: neither an open port
                    // nor a good status may count as ready.
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.0 200 OK\r\nContent-Length: 5\r\n\r\nhello"), stop.Token);
                }
                catch (IOException)
                {
                    // The script may hang up first; the next connection gets the same answer.
                }
            }
        });
        var port = ((IPEndPoint)other.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

        var wait = await Bash("Tools/DevServices/wait-ready.sh", [port, "token", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), "1"]);

        // The loop has no other way to finish, so the cancellation has to come before the task is
        // awaited. It surfaces as an OperationCanceledException from the pending call.
        await stop.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => answering);
        Assert.Equal(1, wait.ExitCode);
    }

    [Fact]
    public async Task The_wait_stops_at_once_when_the_services_have_ended()
    {
        // The command exits at once, which gives the id of a process that has already ended.
        using var ended = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        await ended.WaitForExitAsync();

        var wait = await Bash("Tools/DevServices/wait-ready.sh", ["1", "token", ended.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "20"]);

        // Code 3 tells an ended process from a wait that ran out, which gives 1.
        Assert.Equal(3, wait.ExitCode);
    }
}
