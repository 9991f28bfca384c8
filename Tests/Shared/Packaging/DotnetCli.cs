using System.Diagnostics;

namespace Tovu.Tests.Shared;

/// <summary>Runs the dotnet command from a test: without the test host's MSBuild settings and with no build servers left behind.</summary>
public static class DotnetCli
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Runs dotnet in <paramref name="workingDirectory"/>, restoring into <paramref name="packageCache"/> when given;
    /// a run that outlasts five minutes is killed and fails the test.
    /// </summary>
    public static async Task<DotnetRun> RunAsync(string workingDirectory, IReadOnlyList<string> arguments, string? packageCache = null)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        // The test host's own MSBuild settings would point a nested build at the wrong SDK parts.
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            start.Environment.Remove(key);
        }

        start.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        start.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
        start.Environment["UseSharedCompilation"] = "false";
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        start.Environment["DOTNET_SKIP_FIRST_TIME_EXPERIENCE"] = "1";
        if (packageCache is not null)
        {
            start.Environment["NUGET_PACKAGES"] = packageCache;
        }

        var commandLine = "dotnet " + string.Join(' ', arguments);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start " + commandLine);
        var (exitCode, output, errors) = await ProcessWait.ToEndAsync(process, Patience,
            (outSoFar, errSoFar) => $"'{commandLine}' did not end within {Patience.TotalMinutes} minutes:\n{outSoFar}\n{errSoFar}");
        return new DotnetRun(commandLine, exitCode, output, errors);
    }
}
