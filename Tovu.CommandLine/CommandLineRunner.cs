using System.CommandLine;

namespace Tovu.CommandLine;

/// <summary>
/// Parses and runs a command tree the way every Tovu command line behaves: a parse error is one line on the error
/// stream and exit code 2, <c>--help</c> and <c>--version</c> exit 0, everything else is the command's own result.
/// </summary>
public static class CommandLineRunner
{
    /// <summary>Exit code of a command line that could not be parsed.</summary>
    public const int ParseErrorExitCode = 2;

    /// <summary>Parses <paramref name="args"/> and runs the chosen action on the calling thread (a window's main thread).</summary>
    /// <param name="programName">The name a parse-error line starts with.</param>
    /// <param name="root">The command tree.</param>
    /// <param name="args">The arguments, without the program name.</param>
    /// <param name="output">Where help, version and the commands' output go.</param>
    /// <param name="error">Where the parse-error line goes.</param>
    public static int Run(string programName, Command root, IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(root);
        var result = root.Parse(args);
        return result.Errors.Count > 0
            ? new OneLineParseErrorAction(programName, error).Invoke(result)
            : result.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>Parses <paramref name="args"/> and runs the chosen action.</summary>
    /// <param name="programName">The name a parse-error line starts with.</param>
    /// <param name="root">The command tree.</param>
    /// <param name="args">The arguments, without the program name.</param>
    /// <param name="output">Where help, version and the commands' output go.</param>
    /// <param name="error">Where the parse-error line goes.</param>
    /// <param name="cancellationToken">Cancels an asynchronous action.</param>
    public static Task<int> RunAsync(string programName, Command root, IReadOnlyList<string> args, TextWriter output, TextWriter error,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(root);
        var result = root.Parse(args);
        var configuration = new InvocationConfiguration { Output = output, Error = error };
        if (result.Errors.Count > 0)
        {
            return Task.FromResult(new OneLineParseErrorAction(programName, error).Invoke(result));
        }

        return result.InvokeAsync(configuration, cancellationToken);
    }
}
