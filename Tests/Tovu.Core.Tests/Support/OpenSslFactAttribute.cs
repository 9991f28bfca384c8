/*
 * Lets tests compare against the openssl tool where it is installed and skips them elsewhere. The
 * attribute asks OpenSsl.IsAvailable, which tries the tool once and remembers the answer. Run does
 * the actual work: it feeds stdin, collects stdout and turns a timeout or a non-zero exit code
 * into an exception.
 */
using System.Diagnostics;

namespace Tovu.Core.Tests.Support;

/// <summary>A fact that is skipped, with a clear reason, where the openssl command line tool is missing.</summary>
public sealed class OpenSslFactAttribute : FactAttribute
{
    public OpenSslFactAttribute()
    {
        if (!OpenSsl.IsAvailable)
        {
            // xUnit skips a test whose Skip text is set and shows that text as the reason.
            Skip = "openssl command line tool not found on PATH (apt-get install openssl)";
        }
    }
}

/// <summary>Runs the openssl command line tool.</summary>
public static class OpenSsl
{
    /// <summary>
    /// Lazy runs this probe once per process. A missing program makes Process.Start throw, and that
    /// or any other failure counts as unavailable.
    /// </summary>
    private static readonly Lazy<bool> Available = new(() =>
    {
        try
        {
            Run(["version"], []);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    });

    public static bool IsAvailable => Available.Value;

    /// <summary>Runs openssl with the arguments, feeding <paramref name="input"/> to stdin; returns stdout.</summary>
    public static byte[] Run(IEnumerable<string> arguments, byte[] input)
    {
        var startInfo = new ProcessStartInfo("openssl")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            startInfo.ArgumentList.Add(argument);
        }

        using var process = Process.Start(startInfo) ?? throw new InvalidOperationException("openssl did not start");
        // Output is drained on another thread before input is written, since a full output pipe
        // would otherwise stall openssl while this thread is still writing.
        var stdoutTask = Task.Run(() =>
        {
            using var buffer = new MemoryStream();
            process.StandardOutput.BaseStream.CopyTo(buffer);
            return buffer.ToArray();
        });
        var stderrTask = process.StandardError.ReadToEndAsync();
        process.StandardInput.BaseStream.Write(input);
        process.StandardInput.Close();
        // ExitCode can be read only after the process has ended, so a run over 30 seconds is
        // killed and reported here.
        if (!process.WaitForExit(30_000))
        {
            process.Kill();
            throw new TimeoutException("openssl did not finish");
        }

        // The process may exit before its last output has been copied; waiting for the reader
        // gives the complete bytes.
        var stdout = stdoutTask.GetAwaiter().GetResult();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"openssl exited with {process.ExitCode}: {stderrTask.GetAwaiter().GetResult()}");
        }

        return stdout;
    }
}
