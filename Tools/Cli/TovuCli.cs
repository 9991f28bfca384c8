using System.CommandLine;
using Tovu.CommandLine;

namespace Tovu.Tools.Cli;

/// <summary>The <c>tovu</c> command tree: content, package and assembly builds and the dev services.</summary>
public static class TovuCli
{
    /// <summary>Exit code of a command that ran and failed (a missing file, a bad settings file, a busy port).</summary>
    public const int FailureExitCode = 1;

    /// <summary>The command tree writing to the given streams.</summary>
    public static RootCommand Create(CliContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var root = new RootCommand("Tovu game tools: build the content (packages with the signed, encrypted game " +
                                   "assemblies), build and inspect packages, sign assemblies, manage the signing keys, run the dev services.")
        {
            ContentCommand.Create(context),
            PackageCommand.Create(context),
            AssemblyCommand.Create(context),
            KeysCommand.Create(context),
            ServeCommand.Create(context),
        };
        ServeHelp.Attach(root);
        return root;
    }

    /// <summary>Runs one command line; returns the exit code (0 done, 1 failed, 2 bad command line).</summary>
    public static Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error, CancellationToken cancellationToken = default)
    {
        var context = new CliContext(output, error);
        return CommandLineRunner.RunAsync("tovu", Create(context), args, output, error, cancellationToken);
    }
}
