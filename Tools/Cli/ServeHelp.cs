using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.Text;
using Tovu.Tools.DevServices;

namespace Tovu.Tools.Cli;

/// <summary>What <c>tovu serve --help</c> shows after the options: the profiles and the dev endpoints that switch them.</summary>
public static class ServeHelp
{
    private static readonly (string Endpoint, string What)[] _endpoints =
    [
        ("GET  " + DevServer.ProfilePath, "the current profile"),
        ("POST " + DevServer.ProfilePath + "/NAME", "switch the profile while running"),
        ("GET  " + DevServer.ContentSwitchPath, "\"on\" or \"off\""),
        ("POST " + DevServer.ContentSwitchPath + "/off", "the content server answers 503: the launch's retry question"),
        ("POST " + DevServer.ContentSwitchPath + "/on", "the content server serves again"),
        ("GET  " + DevServer.StatusPath, "\"" + DevServer.StatusPrefix + "\" and the --token text"),
        ("GET  /content/..., /content-fallback/...", "the content folder, under the host and the fallback address"),
        ("GET  /content-damaged/...", "the same with one bundle of each version damaged (the damaged profile)"),
        ("GET  " + DevServer.StorePath, "the store page of the forced-update profile"),
    ];

    /// <summary>The profiles and the endpoints, one a line.</summary>
    public static string Text
    {
        get
        {
            var text = new StringBuilder("Profiles (--profile NAME, or POST ").Append(DevServer.ProfilePath).Append("/NAME while running):\n");
            foreach (var (name, shows) in GatewayProfileExtension.Described)
            {
                text.Append("  ").Append(name.PadRight(14)).Append(shows).Append('\n');
            }

            text.Append("\nDev endpoints (on the address printed at start):\n");
            foreach (var (endpoint, what) in _endpoints)
            {
                text.Append("  ").Append(endpoint.PadRight(42)).Append(what).Append('\n');
            }

            return text.ToString();
        }
    }

    /// <summary>Makes the help of <paramref name="root"/> append <see cref="Text"/> when it is the help of the serve command.</summary>
    public static void Attach(RootCommand root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var help = root.Options.OfType<HelpOption>().Single();
        if (help.Action is HelpAction standard)
        {
            help.Action = new Appending(standard);
        }
    }

    private sealed class Appending(HelpAction standard) : SynchronousCommandLineAction
    {
        // As the standard help: asking for help is never a parse error, even without a required option.
        public override bool ClearsParseErrors => standard.ClearsParseErrors;

        public override int Invoke(ParseResult parseResult)
        {
            var exitCode = standard.Invoke(parseResult);
            if (parseResult.CommandResult.Command.Name == "serve")
            {
                parseResult.InvocationConfiguration.Output.Write(Text);
            }

            return exitCode;
        }
    }
}
