/*
 * Pins what the tool promises a script that calls it: exit code 2 when the arguments cannot be
 * parsed, 1 when a fault is met while running, 0 for help. Each theory row is run in process
 * through CliRun, which returns the exit code and both streams as text. Two member tables feed the
 * failure theories and inline rows feed the help theory. The run fault rows carry placeholders
 * such as {taken}, because the port and paths they need exist only once the test has prepared
 * them.
 */
namespace Tovu.Tools.Cli.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Each row pairs the arguments with fragments that must all occur in the one error line, in
    /// any order. Fragments such as '--profile' in the first row stand for the list of known names.
    /// In the last row a/G.dll and b/G.dll differ in folder and option, yet the shared file name
    /// G.dll is enough to be refused.
    /// </summary>
    public static TheoryData<string[], string[]> BadCommandLines => new()
    {
        // A typo gets the name it was meant to be, and the list of what is known there.
        { ["serve", "--prot", "1"], ["unknown option '--prot'", "did you mean '--port'?", "--profile"] },
        { ["contnet", "build"], ["unknown command 'contnet'", "did you mean 'content'?"] },
        { ["package", "biuld"], ["unknown command 'biuld'", "did you mean 'build'?", "show"] },
        { ["assembly", "sign", "--out", "x", "--hotfx", "a.dll"], ["unknown option '--hotfx'", "did you mean '--hotfix'?"] },
        // Nothing close enough: no guess, but still the known names.
        { ["serve", "--zzzzzz"], ["unknown option '--zzzzzz'", "--port"] },
        // Bad and missing values name their option.
        { ["serve", "--port", "abc"], ["--port", "'abc'"] },
        { ["serve", "--port", "70000"], ["--port", "'70000'"] },
        { ["serve", "--profile", "sunny"], ["--profile", "sunny", "force_update"] },
        { ["package", "build", "--name", "p", "--root", ".", "--out", "o"], ["--version", "required"] },
        { ["package", "build", "--name", "p", "--version", "1", "--root", ".", "--out", "o", "--pack", "zip"], ["--pack", "zip"] },
        { ["assembly", "sign", "--out", "x"], ["--hotfix/--metadata", "at least one"] },
        { ["assembly", "public-key", "--keys", "k", "--private-key", "p.pem"], ["unknown option '--private-key'"] },
        { ["keys", "rotate", "admin"], ["admin", "root", "release", "timestamp"] },
        { ["keys", "init", "--threshold", "0"], ["--threshold", "1 to 16"] },
        { ["content", "timestamp", "--days", "0"], ["--days", "1 to 366"] },
        { ["assembly", "sign", "--out", "x", "--hotfix", "a/G.dll", "--metadata", "b/G.dll"], ["G.dll", "twice"] },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public async Task A_parse_error_is_one_line_naming_the_fault_and_exit_code_2(string[] args, string[] expected)
    {
        var run = await CliRun.RunAsync(args);

        Assert.Equal(2, run.ExitCode);
        // ErrorLines drops empty entries, so the newline that ends the message does not count as a
        // second line.
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("tovu: ", line);
        foreach (var part in expected)
        {
            Assert.Contains(part, line);
        }

        // Standard output must stay empty on a parse error, so a caller that pipes it onward
        // receives no half result.
        Assert.Equal(string.Empty, run.Output);
    }

    /// <summary>
    /// Faults of files, folders and ports met when the command runs: one line naming the option, setting, file or port,
    /// exit code 1, and never a stack trace. "{taken}" is a port something else listens on; "{board}" a settings file
    /// whose game board wants that port; "{dir}" a folder; "{text}" a file that is no settings or manifest.
    /// </summary>
    public static TheoryData<string[], string> RunFaults => new()
    {
        { ["serve", "--port", "{taken}"], "tovu: cannot listen on 127.0.0.1:{taken} (Port): " },
        { ["serve", "--settings", "{board}", "--port", "0"], "tovu: the game board cannot listen on 127.0.0.1:{taken} (Game.BoardPort): " },
        { ["serve", "--settings", "{dir}"], "tovu: Settings file {dir} is a folder, not a file" },
        { ["serve", "--settings", "{dir}/none.json"], "tovu: Settings file {dir}/none.json cannot be read: " },
        { ["serve", "--settings", "{text}"], "tovu: Settings file {text} is not valid: " },
        { ["serve", "--settings", ""], "tovu: No settings file given" },
        { ["serve", "--content", "", "--port", "0"], "tovu: Content.Directory is not set" },
        { ["package", "show", "{dir}"], "tovu: {dir} is a folder, not a manifest file" },
        { ["package", "show", ""], "tovu: package show: no manifest file given" },
        { ["package", "show", "{text}"], "tovu: Not a package manifest." },
        { ["package", "build", "--name", "P", "--version", "1", "--root", "", "--out", "{dir}/out"], "tovu: --root: no folder given" },
    };

    [Theory]
    [MemberData(nameof(RunFaults))]
    public async Task A_file_folder_or_port_fault_is_one_line_naming_it_and_exit_code_1(string[] args, string expected)
    {
        using var folder = new TempFolder();
        // Port 0 lets the system pick a free port. The listener lives until the test ends, so that
        // port stays occupied for the whole run of the tool.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Starting from the settings beside the test binaries keeps them complete, so the values
        // changed below are the only differences. Comments have to be skipped explicitly, since
        // the JSON parser rejects them by default.
        var settings = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "devservices.json")),
            documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        // The {board} row also passes --port 0, so the main listener gets a free port and the
        // board's port is the one that collides.
        settings["Game"]!["BoardPort"] = int.Parse(port, System.Globalization.CultureInfo.InvariantCulture);
        // Uploads are pointed into this test's own folder instead of the directory the copied
        // settings name.
        settings["Upload"]!["Directory"] = folder.Combine("uploads");
        var board = folder.Write("board.json", settings.ToJsonString());
        var text = folder.Write("notes.txt", "not json");
        string Fill(string a) => a.Replace("{taken}", port, StringComparison.Ordinal).Replace("{board}", board, StringComparison.Ordinal)
            .Replace("{dir}", folder.Path, StringComparison.Ordinal).Replace("{text}", text, StringComparison.Ordinal);

        var run = await CliRun.RunAsync(args.Select(Fill).ToArray());

        Assert.Equal(1, run.ExitCode);
        // Only the start is compared. Several rows end at a colon, which leaves the wording of the
        // reason after it open.
        Assert.StartsWith(Fill(expected), Assert.Single(run.ErrorLines));
        // .NET starts each stack frame line with this text, so its absence from both streams shows
        // that no exception was dumped.
        Assert.DoesNotContain("   at ", run.Output + run.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers the top level, a command group and single commands, with both --help and -h.
    /// Fragments are matched literally, including the spaces between columns in the 'damaged' row,
    /// so realigning that list breaks the test. A new option is covered only once it is added to
    /// its row.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, new[] { "content", "package", "assembly", "serve" })]
    [InlineData(new[] { "content", "build", "--help" }, new[] { "--project", "--out", "--settings-out", "--hotfix", "--keys", "--app", "--configuration", "--verbose" })]
    [InlineData(new[] { "assembly", "sign", "-h" }, new[] { "--out", "--hotfix", "--metadata", "--settings", "--des-key", "--des-iv", "--keys", "--public-key-out" })]
    [InlineData(new[] { "keys", "--help" }, new[] { "init", "rotate", "show" })]
    [InlineData(new[] { "content", "timestamp", "--help" }, new[] { "--out", "--keys", "--days", "--project" })]
    [InlineData(new[] { "serve", "--help" }, new[] { "--port", "--profile", "--uploads", "--content", "--settings", "normal, force_update",
        "  damaged       the damaged-update question", "POST /dev/profile/NAME", "POST /dev/content/off", "GET  /dev/status" })]
    [InlineData(new[] { "package", "build", "--help" }, new[] { "--name", "--version", "--root", "--out", "--collect", "--pack", "--builtin" })]
    public async Task Help_lists_every_option_and_exits_0(string[] args, string[] expected)
    {
        var run = await CliRun.RunAsync(args);

        Assert.Equal(0, run.ExitCode);
        foreach (var part in expected)
        {
            Assert.Contains(part, run.Output);
        }

        // The reverse of a parse error: help that was asked for belongs on standard output and
        // leaves the error stream empty.
        Assert.Equal(string.Empty, run.Error);
    }
}
