using System.Diagnostics;
using Tovu.Tests.Shared;

namespace Tovu.Tools.Cli.Tests;

/// <summary>
/// The "Make a game" walk-through on a fresh copy of the template: dotnet new with a hive of its own, a build against
/// the packed Tovu packages, tovu content build, tovu serve, and the application's headless launch to the entry.
/// </summary>
public sealed class GameTemplateTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    [Fact]
    public async Task A_game_from_the_template_builds_packs_and_launches_to_its_entry_against_tovu_serve()
    {
        var feed = await PackFeed.GetAsync();
        var work = feed.CreateConsumerDirectory("template");
        var hive = Path.Combine(work, "hive");
        var tool = Path.Combine(AppContext.BaseDirectory, "tovu.dll");

        (await feed.RunDotnetAsync(work, "new", "install", Path.Combine(feed.RepositoryRoot, "Templates", "tovu-game"), "--debug:custom-hive", hive)).EnsureSuccess();
        (await feed.RunDotnetAsync(work, "new", "tovu-game", "-n", "Zork", "-o", "Zork", "--TovuVersion", feed.Version, "--debug:custom-hive", hive)).EnsureSuccess();
        var game = Path.Combine(work, "Zork");
        // The game's own name runs through every file: its assembly, the settings that name it, the project file.
        Assert.Contains("\"GameAssembly\": \"Zork.dll\"", await File.ReadAllTextAsync(Path.Combine(game, "Zork.App", "Resources", "HotfixCodeSettings.json")));
        Assert.Contains("Zork.Game/bin/{configuration}/net10.0/Zork.dll", await File.ReadAllTextAsync(Path.Combine(game, "tovu.json")));

        (await feed.RunDotnetAsync(game, "build", "Zork.slnx", "--nologo")).EnsureSuccess();
        var content = (await feed.RunDotnetAsync(game, tool, "content", "build")).EnsureSuccess();
        Assert.Contains("placeholders for 10 absent hotfix assemblies", content.Output);
        var manifest = await File.ReadAllTextAsync(Directory.EnumerateFiles(Path.Combine(game, "artifacts", "content", "stable", "DefaultPackage"), "*.manifest.json").Single());
        foreach (var asset in new[] { "Assembly/Zork.dll.bytes", "Assembly/Tovu.Main.dll.bytes", "Config/Welcome.txt", "Config/Levels.csv", "Prefab/Entry.template.json" })
        {
            Assert.Contains("Assets/GameRes/" + asset, manifest);
        }

        using var serve = Start(game, tool, "serve", "--port", "0", "--uploads", Path.Combine(work, "uploads"));
        try
        {
            var address = (await ReadUntilAsync(serve, ServeCommand.ListeningPrefix))[ServeCommand.ListeningPrefix.Length..].Split(' ')[0];
            using var launch = Start(game, Path.Combine(game, "Zork.App", "bin", "Debug", "net10.0", "Zork.App.dll"), "--headless",
                "--gateway", address, "--hotfix-settings", Path.Combine(game, "artifacts", "HotfixCodeSettings.json"), "--data", Path.Combine(work, "data"));
            try
            {
                var started = await ReadUntilAsync(launch, "Zork started: ");
                Assert.EndsWith("Welcome to Zork (3 levels)", started.TrimEnd());
            }
            finally
            {
                launch.Kill(entireProcessTree: true);
                await launch.WaitForExitAsync();
            }
        }
        finally
        {
            serve.Kill(entireProcessTree: true);
            await serve.WaitForExitAsync();
        }
    }

    private static Process Start(string directory, string dll, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = directory, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        var process = Process.Start(start)!;
        // Drained so a chatty process never blocks on a full pipe.
        _ = process.StandardError.ReadToEndAsync();
        return process;
    }

    // The first output line containing the marker; fails with what was printed when it never comes.
    private static async Task<string> ReadUntilAsync(Process process, string marker)
    {
        using var timeout = new CancellationTokenSource(Patience);
        var seen = new List<string>();
        try
        {
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                if (line.Contains(marker, StringComparison.Ordinal))
                {
                    return line[line.IndexOf(marker, StringComparison.Ordinal)..];
                }

                seen.Add(line);
            }
        }
        catch (OperationCanceledException)
        {
        }

        Assert.Fail($"No '{marker}' from {process.StartInfo.ArgumentList[0]}; its output:\n{string.Join('\n', seen.TakeLast(40))}");
        return "";
    }
}
