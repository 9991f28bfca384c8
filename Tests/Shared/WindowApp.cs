using System.Diagnostics;

namespace Tovu.Tests.Shared;

/// <summary>
/// Runs a built application (a .dll started with dotnet) in a real window until it quits, on the display in DISPLAY
/// or on a private Xvfb through xvfb-run; without either the calling test fails saying so.
/// </summary>
internal static class WindowApp
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    /// <summary>Starts dotnet with <paramref name="arguments"/> and waits for it to quit; a run that outlasts the patience is killed and fails the test.</summary>
    /// <param name="arguments">The application's .dll first, then its own arguments.</param>
    /// <param name="name">How failure messages name the application.</param>
    public static Task<WindowAppRun> RunAsync(IEnumerable<string> arguments, string name) =>
        RunProgramAsync("dotnet", arguments, name);

    /// <summary>Starts <paramref name="program"/> (a native executable such as a published application) and waits for it to quit, as <see cref="RunAsync"/> does.</summary>
    public static async Task<WindowAppRun> RunProgramAsync(string program, IEnumerable<string> arguments, string name)
    {
        using var process = Process.Start(StartInfo(program, arguments))!;
        var (exitCode, output, errors) = await ProcessWait.ToEndAsync(process, Patience,
            (outSoFar, _) => $"The {name} did not quit after its screenshot:\n{outSoFar}");
        return new WindowAppRun(exitCode, output, errors);
    }

    private static ProcessStartInfo StartInfo(string program, IEnumerable<string> arguments)
    {
        ProcessStartInfo start;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            start = new ProcessStartInfo(program);
        }
        else if (FindOnPath("xvfb-run") is { } xvfb)
        {
            start = new ProcessStartInfo(xvfb);
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x800x24", program })
            {
                start.ArgumentList.Add(a);
            }
        }
        else
        {
            Assert.Fail("No display for the window test: set DISPLAY or install xvfb (./test.sh runs the tests under xvfb-run).");
            throw new InvalidOperationException();
        }

        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        return start;
    }

    private static string? FindOnPath(string name)
        => (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);
}
