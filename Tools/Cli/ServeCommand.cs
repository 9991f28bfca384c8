/*
 * Builds the serve command, which runs the dev services until they shut down or the user cancels.
 * Options are checked at parse time, then the action loads the settings file, lays the given
 * options over it and validates the result before DevServer starts. Once the server listens it
 * prints one line with the actual address and waits. Bad settings and an I/O failure at start end
 * in context.Fail, while a normal stop and Ctrl+C both return 0.
 */
using System.CommandLine;
using System.Globalization;
using Tovu.Tools.DevServices;

namespace Tovu.Tools.Cli;

/// <summary><c>tovu serve</c>: the dev services on loopback until stopped.</summary>
public static class ServeCommand
{
    /// <summary>The line printed once the services listen; scripts wait for it.</summary>
    public const string ListeningPrefix = "dev services listening on ";

    /// <summary>The <c>serve</c> command.</summary>
    public static Command Create(CliContext context)
    {
        var settings = new Option<string>("--settings")
        {
            Description = "Settings file (default: the devservices.json beside the tool).",
            HelpName = "FILE",
        };
        var port = new Option<int?>("--port")
        {
            Description = "Loopback port; 0 picks a free one (default from the settings, 5180).",
            HelpName = "N",
            CustomParser = result =>
            {
                var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
                // NumberStyles.None accepts digits only, so "-1", "+80" and " 80" fail and no
                // lower bound is needed. "70000" parses but is over the limit, and a number too
                // big for an int fails in TryParse.
                if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value <= 65535)
                {
                    return value;
                }

                result.AddError($"--port: '{text}' is not a port (0 to 65535)");
                return null;
            },
        };
        var profile = new Option<string?>("--profile") { Description = "Gateway profile: " + GatewayProfileExtension.KnownNames + ".", HelpName = "NAME" };
        profile.Validators.Add(result =>
        {
            // Without --profile the value is null and the check is skipped. A profile that comes
            // from the settings file does not pass through here.
            if (result.GetValue(profile) is { } name && !GatewayProfileExtension.TryParse(name, out _))
            {
                result.AddError($"--profile: unknown profile '{name}'; known: {GatewayProfileExtension.KnownNames}");
            }
        });
        var uploads = new Option<string?>("--uploads") { Description = "Folder for uploaded logs.", HelpName = "DIR" };
        var content = new Option<string?>("--content") { Description = "Content folder to serve (default from the settings, artifacts/content).", HelpName = "DIR" };
        var token = new Option<string?>("--token") { Description = "Text the status endpoint (/dev/status) echoes, so a script knows it reached these services.", HelpName = "TEXT" };
        var command = new Command("serve", "Run the dev services on 127.0.0.1: gateway, content server, server time, log upload.")
        {
            settings, port, profile, uploads, content, token,
        };
        command.SetAction(async (parse, cancel) =>
        {
            DevServicesSettings loaded;
            try
            {
                loaded = DevServicesSettings.Load(parse.GetValue(settings) ?? Path.Combine(AppContext.BaseDirectory, "devservices.json"));
                // Null means the option was not given, so the setting stays. With 5180 in the
                // file, --port 0 gives 0 and no --port gives 5180; the options below follow the
                // same rule.
                loaded.Port = parse.GetValue(port) ?? loaded.Port;
                loaded.Profile = parse.GetValue(profile) ?? loaded.Profile;
                loaded.Upload.Directory = parse.GetValue(uploads) ?? loaded.Upload.Directory;
                loaded.Content.Directory = parse.GetValue(content) ?? loaded.Content.Directory;
                loaded.StatusToken = parse.GetValue(token) ?? loaded.StatusToken;
                // Must come after the overrides so that the merged values are checked, not just
                // those of the file.
                loaded.Validate();
            }
            catch (Exception e) when (e is ArgumentException or IOException or InvalidDataException or FormatException)
            {
                return context.Fail(e.Message);
            }

            DevServer server;
            try
            {
                server = await DevServer.StartAsync(loaded, cancel: cancel);
            }
            catch (IOException e)
            {
                // The message names the port that is taken: the services' own or the game board's.
                return context.Fail(e.Message);
            }

            // Declared outside the try that starts the server so that it lives until the action
            // ends; disposal then stops the services on every way out from here.
            await using var running = server;
            // The address is taken from the running server, since port 0 gets its real number only
            // at start.
            context.Output.WriteLine($"{ListeningPrefix}{server.BaseAddress} (profile {server.Profile.Current.ToName()}, content {server.ContentRoot})");
            // Scripts wait for this line, and a buffered writer could hold it back for as long as
            // the services run.
            await context.Output.FlushAsync(cancel);
            try
            {
                // The shutdown task takes no token, so WaitAsync adds one. Cancelling ends only
                // the wait, by throwing; the server itself runs on until it is disposed.
                await server.WaitForShutdownAsync().WaitAsync(cancel);
            }
            catch (OperationCanceledException)
            {
                // Ctrl+C: the services stop as the server is disposed.
            }

            return 0;
        });
        return command;
    }
}
