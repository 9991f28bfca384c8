using System.Diagnostics;

namespace Tovu.Tests.Shared;

/// <summary>Waits for a started child process with its output redirected, and fails the test when it outlasts its patience.</summary>
internal static class ProcessWait
{
    /// <summary>
    /// Reads the process's output and errors to the end and waits for it to exit; past <paramref name="patience"/> it
    /// kills the whole process tree and fails the test with the message <paramref name="describeTimeout"/> makes of
    /// the output and errors so far.
    /// </summary>
    public static async Task<(int ExitCode, string Output, string Errors)> ToEndAsync(
        Process process, TimeSpan patience, Func<string, string, string> describeTimeout)
    {
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using (var timeout = new CancellationTokenSource(patience))
        {
            try
            {
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail(describeTimeout(await output, await errors));
            }
        }

        return (process.ExitCode, await output, await errors);
    }
}
