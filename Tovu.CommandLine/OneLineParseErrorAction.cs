using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;

namespace Tovu.CommandLine;

/// <summary>
/// The parse-error action: one line naming the option or command at fault (with a suggestion for a typo and the
/// names that are known there), exit code 2. No help page: scripts read one line, people ask for <c>--help</c>.
/// </summary>
public sealed class OneLineParseErrorAction : SynchronousCommandLineAction
{
    private readonly string _programName;
    private readonly TextWriter _error;

    /// <summary>An action writing to <paramref name="error"/>, each line prefixed with <paramref name="programName"/>.</summary>
    public OneLineParseErrorAction(string programName, TextWriter error)
    {
        _programName = programName;
        _error = error;
    }

    /// <inheritdoc />
    public override int Invoke(ParseResult parseResult)
    {
        ArgumentNullException.ThrowIfNull(parseResult);
        _error.WriteLine(_programName + ": " + Describe(parseResult));
        return CommandLineRunner.ParseErrorExitCode;
    }

    /// <summary>The one line for the first error of <paramref name="parseResult"/>.</summary>
    public static string Describe(ParseResult parseResult)
    {
        ArgumentNullException.ThrowIfNull(parseResult);
        var command = parseResult.CommandResult.Command;
        var unmatched = parseResult.UnmatchedTokens;
        // The first fault only: what follows an unknown word is usually just its consequence.
        if (unmatched.Count > 0)
        {
            return DescribeUnmatched(command, unmatched[0]);
        }

        // A fault of an option's own value before a command's checks across options, which may only follow from it.
        var first = parseResult.Errors.FirstOrDefault(e => e.SymbolResult is OptionResult or ArgumentResult) ?? parseResult.Errors[0];
        // Some of the parser's messages list choices on lines of their own; the line stays one line.
        var message = string.Join(' ', first.Message.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        return OptionOf(first.SymbolResult) is { } option && !message.Contains(option.Name, StringComparison.Ordinal)
            ? option.Name + ": " + message
            : message;
    }

    private static string DescribeUnmatched(Command command, string token)
    {
        var options = KnownOptions(command);
        var commands = command.Subcommands.Where(c => !c.Hidden).Select(c => c.Name).ToList();
        if (token.StartsWith('-'))
        {
            var suggestion = TypoSuggestion.Closest(token, options.Select(o => o.Name).Concat(options.SelectMany(AliasesOf)).ToList());
            var named = AliasOwner(options, suggestion);
            return $"unknown option '{token}'"
                   + (named is null ? "." : $"; did you mean '{named}'?")
                   + $" Known options{CommandLabel(command)}: {string.Join(", ", options.Select(o => o.Name))}";
        }

        if (commands.Count > 0)
        {
            var suggestion = TypoSuggestion.Closest(token, commands);
            return $"unknown command '{token}'"
                   + (suggestion is null ? "." : $"; did you mean '{suggestion}'?")
                   + $" Commands{CommandLabel(command)}: {string.Join(", ", commands)}";
        }

        return $"unexpected argument '{token}'{CommandLabel(command)}";
    }

    private static string CommandLabel(Command command) => command.Parents.Any() ? $" of '{command.Name}'" : string.Empty;

    private static List<Option> KnownOptions(Command command)
    {
        // The command's own options first; help and version, which every command has, last.
        var list = new List<Option>(command.Options.Where(o => !o.Hidden).OrderBy(RootCommandFactory.IsHelpOrVersion));
        for (var parent = command.Parents.OfType<Command>().FirstOrDefault(); parent != null;
             parent = parent.Parents.OfType<Command>().FirstOrDefault())
        {
            list.AddRange(parent.Options.Where(o => o.Recursive && !o.Hidden && list.All(known => known.Name != o.Name)));
        }

        return list;
    }

    private static IEnumerable<string> AliasesOf(Option option) => option.Aliases;

    private static string? AliasOwner(List<Option> options, string? name)
        => name is null ? null : options.FirstOrDefault(o => o.Name == name || o.Aliases.Contains(name))?.Name;

    private static Option? OptionOf(SymbolResult? result)
    {
        for (var current = result; current != null; current = current.Parent)
        {
            if (current is OptionResult option)
            {
                return option.Option;
            }
        }

        return null;
    }
}
