using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.Reflection;

namespace Tovu.CommandLine;

/// <summary>
/// Makes the root of a program whose start is timed (a window that opens at once): the same <c>--help</c> and
/// <c>--version</c> a <see cref="RootCommand"/> has, with their descriptions given here instead of read through the
/// resource manager, whose first use took about 15 ms before anything else could start.
/// </summary>
public static class RootCommandFactory
{
    /// <summary>Name of the help option.</summary>
    public const string HelpName = "--help";

    /// <summary>Name of the version option.</summary>
    public const string VersionName = "--version";

    /// <summary>
    /// A root command named after the executable, as a <see cref="RootCommand"/> is, with <paramref name="options"/>
    /// and then the help and version options.
    /// </summary>
    public static Command Create(string description, IEnumerable<Option> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var root = new Command(RootCommand.ExecutableName, description);
        foreach (var option in options)
        {
            root.Options.Add(option);
        }

        root.Options.Add(new Option<bool>(HelpName, "-h", "/h", "-?", "/?")
        {
            Description = "Show help and usage information",
            Arity = ArgumentArity.Zero,
            Recursive = true,
            Action = new HelpAction(),
        });
        root.Options.Add(new Option<bool>(VersionName)
        {
            Description = "Show version information",
            Arity = ArgumentArity.Zero,
            Action = new VersionAction(),
        });
        return root;
    }

    /// <summary>True for the help and version options of either kind of root.</summary>
    public static bool IsHelpOrVersion(Option option)
        => option is HelpOption or VersionOption || option.Name is HelpName or VersionName;

    private sealed class VersionAction : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            var entry = Assembly.GetEntryAssembly();
            var version = entry?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                          ?? entry?.GetName().Version?.ToString() ?? "unknown";
            parseResult.InvocationConfiguration.Output.WriteLine(version);
            return 0;
        }
    }
}
