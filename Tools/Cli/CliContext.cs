using Spectre.Console;

namespace Tovu.Tools.Cli;

/// <summary>Where a command writes: plain output, the error stream and a Spectre console over the output for progress and tables.</summary>
public sealed class CliContext
{
    /// <summary>A context over the two streams; the console draws live progress only on a terminal.</summary>
    public CliContext(TextWriter output, TextWriter error)
    {
        Output = output;
        Error = error;
        var terminal = ReferenceEquals(output, System.Console.Out) && !System.Console.IsOutputRedirected;
        Console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Out = new AnsiConsoleOutput(output),
            Ansi = terminal ? AnsiSupport.Detect : AnsiSupport.No,
            ColorSystem = terminal ? ColorSystemSupport.Detect : ColorSystemSupport.NoColors,
            Interactive = terminal ? InteractionSupport.Detect : InteractionSupport.No,
        });
        if (!terminal)
        {
            // A log or a pipe has no width to fit; wrapped paths there cannot be copied.
            Console.Profile.Width = 240;
        }
    }

    /// <summary>The command's output.</summary>
    public TextWriter Output { get; }

    /// <summary>Errors and notices.</summary>
    public TextWriter Error { get; }

    /// <summary>Progress bars and tables.</summary>
    public IAnsiConsole Console { get; }

    /// <summary>Reports a failure of a command that could run: one line on the error stream, exit code 1.</summary>
    public int Fail(string message)
    {
        Error.WriteLine("tovu: " + message);
        return TovuCli.FailureExitCode;
    }
}
