/*
 * Launches the built DevServices.dll as a child process through the dotnet host and judges it from
 * outside, by its output streams, exit code and HTTP answer. Both tests get their process from
 * Start, which redirects both streams, and each disposes it. The first reads output until the
 * listening line appears, takes the address from it and asks that address for the profile. The
 * second expects the process to end without being killed.
 */
using System.Diagnostics;

namespace DevServices.Tests;

/// <summary>The dev services as run.sh starts them: the executable with its committed settings and command line.</summary>
public sealed class ProgramTests
{
    private static readonly string Dll = Path.Combine(AppContext.BaseDirectory, "DevServices.dll");

    private static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        return Process.Start(start)!;
    }

    [Fact]
    public async Task Starts_on_the_given_port_and_profile_and_says_where_it_listens()
    {
        var uploads = Path.Combine(Path.GetTempPath(), "tovu-devservices-cli-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port, so the real one is known only from the printed
        // line.
        using var process = Start("--port", "0", "--profile", "force-update", "--uploads", uploads);
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            string? line;
            do
            {
                line = await process.StandardOutput.ReadLineAsync(timeout.Token);
            }
            while (line is not null && !line.StartsWith("dev services listening on ", StringComparison.Ordinal));
            // Null means the output closed before the process said where it listens.
            Assert.NotNull(line);
            var address = line["dev services listening on ".Length..].Split(' ')[0];
            Assert.StartsWith("http://127.0.0.1:", address);

            using var http = new HttpClient();
            Assert.Equal("force_update", await http.GetStringAsync(address + "/dev/profile", timeout.Token));
        }
        finally
        {
            // The process must be gone before its upload folder is deleted.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            if (Directory.Exists(uploads))
            {
                Directory.Delete(uploads, true);
            }
        }
    }

    [Theory]
    [InlineData("--profile", "sunny")]
    [InlineData("--bogus")]
    [InlineData("--port", "x")]
    [InlineData("--port")]
    public async Task Bad_arguments_stop_with_a_message(params string[] args)
    {
        using var process = Start(args);
        // Reading starts before the wait, so a full pipe cannot block the child.
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(60)).Token);

        Assert.Equal(2, process.ExitCode);
        Assert.StartsWith("dev services: ", await errors);
    }
}
