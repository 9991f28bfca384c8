/*
 * Starts the built tovu.dll through the dotnet host and checks what a caller sees: exit code,
 * standard output and standard error. Tests that run the tool go through Start, which redirects
 * both streams, and bound their waiting to 60 seconds. The serve test reads output until the
 * listening line, queries the server at the address printed there, then kills the process. One
 * test starts nothing and inspects the dependency manifest beside the test binaries.
 */
using System.Diagnostics;

namespace Tovu.Tools.Cli.Tests;

/// <summary>The tool as a user runs it: its own process, its own entry assembly.</summary>
public sealed class ToolProcessTests
{
    private static readonly string Dll = Path.Combine(AppContext.BaseDirectory, "tovu.dll");

    private static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The dll path must come first: dotnet runs it and passes what follows to the tool.
        start.ArgumentList.Add(Dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        return Process.Start(start)!;
    }

    [Fact]
    public async Task Version_prints_the_tool_version()
    {
        using var process = Start("--version");
        // Draining the output before waiting keeps the child from blocking on a full pipe.
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(60)).Token);

        Assert.Equal(0, process.ExitCode);
        Assert.Equal(typeof(TovuCli).Assembly.GetName().Version!.ToString(3), output.Trim());
    }

    [Fact]
    public void The_tool_depends_on_no_window_library_and_no_launcher()
    {
        // What the tool packs comes from the game's application build; the tool itself must run where no window can.
        var dependencies = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "tovu.deps.json"));

        foreach (var name in new[] { "Raylib", "GameHost", "Main/", "Tovu.Main", "Tovu.Client" })
        {
            // The leading quote ties the match to the start of a JSON string, so a name in the
            // middle of one does not count.
            Assert.DoesNotContain('"' + name, dependencies);
        }
    }

    [Fact]
    public async Task Serve_listens_on_the_given_port_and_profile_and_says_where()
    {
        using var folder = new TempFolder();
        // Port 0 lets the system pick a free port, so the real one is known only from the printed
        // line.
        using var process = Start("serve", "--port", "0", "--profile", "force-update", "--uploads", folder.Combine("uploads"),
            "--content", folder.Combine("content"));
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            string? line;
            do
            {
                // A null line means the output ended, so a tool that exits early fails the
                // assertion below instead of looping.
                line = await process.StandardOutput.ReadLineAsync(timeout.Token);
            }
            while (line is not null && !line.StartsWith(ServeCommand.ListeningPrefix, StringComparison.Ordinal));

            Assert.NotNull(line);
            var address = line[ServeCommand.ListeningPrefix.Length..].Split(' ')[0];
            Assert.StartsWith("http://127.0.0.1:", address);
            Assert.Contains(folder.Combine("content"), line);
            using var http = new HttpClient();
            Assert.Equal("force_update", await http.GetStringAsync(address + "/dev/profile", timeout.Token));
        }
        finally
        {
            // Killing and waiting happen even after a failed assertion, and before the folder the
            // server uses is disposed.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    [Fact]
    public async Task Serve_on_a_busy_port_fails_with_one_line()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // The listener stays open until the test ends, so the port is taken when the tool tries
        // it.
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        using var folder = new TempFolder();
        using var process = Start("serve", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--uploads", folder.Path);
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(60)).Token);

        Assert.Equal(1, process.ExitCode);
        Assert.StartsWith($"tovu: cannot listen on 127.0.0.1:{port}", await error);
    }
}
