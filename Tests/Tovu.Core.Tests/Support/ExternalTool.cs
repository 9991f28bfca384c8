/*
 * Runs an external program with bytes as input and returns the bytes it printed, raising an error
 * that carries its stderr when the exit code is not zero. Callers can first ask whether the
 * program exists on the PATH.
 */
using System.Diagnostics;

namespace Tovu.Core.Tests.Support;

/// <summary>Runs a command-line tool found on the PATH, feeding bytes on stdin and capturing stdout.</summary>
internal static class ExternalTool
{
    public static bool IsAvailable(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        // The name is matched exactly, with no extension added; an unset PATH gives an empty list
        // and so false.
        return path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, name)));
    }

    public static async Task<byte[]> RunAsync(string fileName, IEnumerable<string> args, byte[]? stdin = null)
    {
        var info = new ProcessStartInfo(fileName)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException($"could not start {fileName}");
        // Both readers start before any input is written. Otherwise a child that fills an output
        // pipe would block, stop reading its input, and leave both sides waiting.
        var stdoutTask = CopyAllAsync(process.StandardOutput.BaseStream);
        var stderrTask = process.StandardError.ReadToEndAsync();
        if (stdin is not null)
        {
            await process.StandardInput.BaseStream.WriteAsync(stdin);
        }
        // Closing stdin signals end of input, also when there is none; a tool that reads to the
        // end would otherwise never exit.
        process.StandardInput.Close();

        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Running past the 60 seconds raises OperationCanceledException.
        await process.WaitForExitAsync(cts.Token);
        var stdout = await stdoutTask;
        var stderr = await stderrTask;
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{fileName} exited with {process.ExitCode}: {stderr}");
        }
        return stdout;
    }

    private static async Task<byte[]> CopyAllAsync(Stream stream)
    {
        using var buffer = new MemoryStream();
        await stream.CopyToAsync(buffer);
        return buffer.ToArray();
    }
}
