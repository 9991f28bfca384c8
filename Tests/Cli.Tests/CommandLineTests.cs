namespace Tovu.Tools.Cli.Tests;

public sealed class CommandLineTests
{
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
        { ["assembly", "public-key", "--keys", "k", "--private-key", "p.pem"], ["--keys", "not both"] },
        { ["assembly", "sign", "--out", "x", "--hotfix", "a/G.dll", "--metadata", "b/G.dll"], ["G.dll", "twice"] },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public async Task A_parse_error_is_one_line_naming_the_fault_and_exit_code_2(string[] args, string[] expected)
    {
        var run = await CliRun.RunAsync(args);

        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("tovu: ", line);
        foreach (var part in expected)
        {
            Assert.Contains(part, line);
        }

        Assert.Equal(string.Empty, run.Output);
    }

    [Theory]
    [InlineData(new[] { "--help" }, new[] { "content", "package", "assembly", "serve" })]
    [InlineData(new[] { "content", "build", "--help" }, new[] { "--project", "--out", "--settings-out", "--hotfix", "--keys", "--app", "--configuration", "--verbose" })]
    [InlineData(new[] { "assembly", "sign", "-h" }, new[] { "--out", "--hotfix", "--metadata", "--settings", "--des-key", "--des-iv", "--keys", "--private-key", "--public-key-out" })]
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

        Assert.Equal(string.Empty, run.Error);
    }
}
