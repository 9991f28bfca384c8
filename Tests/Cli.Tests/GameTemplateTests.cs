using System.Diagnostics;
using Tovu.Tests.Shared;

namespace Tovu.Tools.Cli.Tests;

/// <summary>
/// The "Make a game" walk-through on fresh copies of the template: dotnet new with a hive of its own (each channel),
/// a build against the packed Tovu packages, tovu content build, tovu serve, the application's headless smoke launch
/// to the entry, a hot update of a table value, and the game's own play test reading the changed value.
/// </summary>
public sealed class GameTemplateTests
{
    /// <summary>
    /// The limit for one wait on a process's output, not for the whole test; each ReadUntilAsync
    /// call starts counting anew.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    [Fact]
    public async Task A_game_from_the_template_builds_plays_launches_to_its_entry_and_takes_a_hot_update_of_its_table()
    {
        var feed = await PackFeed.GetAsync();
        var work = feed.CreateConsumerDirectory("template");
        var hive = Path.Combine(work, "hive");
        var tool = Path.Combine(AppContext.BaseDirectory, "tovu.dll");

        (await feed.RunDotnetAsync(work, "new", "install", Path.Combine(feed.RepositoryRoot, "Templates", "tovu-game"), "--debug:custom-hive", hive)).EnsureSuccess();
        (await feed.RunDotnetAsync(work, "new", "tovu-game", "-n", "Zork", "-o", "Zork", "--TovuVersion", feed.Version, "--debug:custom-hive", hive)).EnsureSuccess();
        (await feed.RunDotnetAsync(work, "new", "tovu-game", "-n", "Mudd", "-o", "Mudd", "--Channel", "domestic", "--debug:custom-hive", hive)).EnsureSuccess();
        var game = Path.Combine(work, "Zork");
        // The game's own name runs through every file: its assembly, the settings that name it, the project file.
        Assert.Contains("\"GameAssembly\": \"Zork.dll\"", await File.ReadAllTextAsync(Path.Combine(game, "Zork.App", "Resources", "HotfixCodeSettings.json")));
        Assert.Contains("Zork.Game/bin/{configuration}/net10.0/Zork.dll", await File.ReadAllTextAsync(Path.Combine(game, "tovu.json")));
        // International by default (English first), domestic on request (Chinese).
        Assert.Contains("\"channel_id\": \"oversea\"", await File.ReadAllTextAsync(Path.Combine(game, "Zork.App", "Resources", "ProjectConfig.json")));
        Assert.Contains("\"channel_id\": \"test\"", await File.ReadAllTextAsync(Path.Combine(work, "Mudd", "Mudd.App", "Resources", "ProjectConfig.json")));

        (await feed.RunDotnetAsync(game, "build", "Zork.slnx", "--nologo")).EnsureSuccess();
        var content = (await feed.RunDotnetAsync(game, tool, "content", "build")).EnsureSuccess();
        // Quiet by default: the placeholders' count, not their names.
        Assert.Contains("placeholders for 10 absent hotfix assemblies", content.Output);
        Assert.DoesNotContain("Tovu.Client.SDK", content.Output);
        var manifest = await File.ReadAllTextAsync(Directory.EnumerateFiles(Path.Combine(game, "artifacts", "content", "stable", "DefaultPackage"), "*.manifest.json").Single());
        foreach (var asset in new[] { "Assembly/Zork.dll.bytes", "Assembly/Main.dll.bytes", "Config/Text.csv", "Config/Star.csv", "Art/Star.png", "Audio/Catch.wav", "Prefab/Entry.template.json" })
        {
            Assert.Contains("Assets/GameRes/" + asset, manifest);
        }

        using var serve = Start(game, tool, "serve", "--port", "0", "--uploads", Path.Combine(work, "uploads"));
        try
        {
            var address = (await ReadUntilAsync(serve, ServeCommand.ListeningPrefix))[ServeCommand.ListeningPrefix.Length..].Split(' ')[0];
            string[] launch =
            [
                Path.Combine(game, "Zork.App", "bin", "Debug", "net10.0", "Zork.App.dll"), "--headless", "--quit-after-entry",
                "--gateway", address, "--hotfix-settings", Path.Combine(game, "artifacts", "HotfixCodeSettings.json"), "--data", Path.Combine(work, "data"),
            ];
            var help = (await feed.RunDotnetAsync(game, launch[0], "--help")).EnsureSuccess();
            Assert.Contains("--quit-after-entry", help.Output);
            var first = (await feed.RunDotnetAsync(game, launch)).EnsureSuccess();
            Assert.Contains("Zork started: Catch the stars! Arrow keys or a click move the catcher. (+1 per star)", first.Output);
            Assert.Contains("zork: the game's entry ran", first.Output);

            // The hot update: one value of the star table, a new content build, the same installed data folder.
            var table = Path.Combine(game, "Zork.Game", "Assets", "GameRes", "Config", "Star.csv");
            await File.WriteAllTextAsync(table, (await File.ReadAllTextAsync(table)).Replace("Points,1", "Points,5", StringComparison.Ordinal));
            (await feed.RunDotnetAsync(game, tool, "content", "build")).EnsureSuccess();
            var updated = (await feed.RunDotnetAsync(game, launch)).EnsureSuccess();
            Assert.Contains("staged beside", updated.Output);
            Assert.Contains("(+5 per star)", updated.Output);
        }
        finally
        {
            serve.Kill(entireProcessTree: true);
            await serve.WaitForExitAsync();
        }

        var play = (await feed.RunDotnetAsync(game, "test", "Zork.Tests", "--nologo", "--logger", "console;verbosity=detailed")).EnsureSuccess();
        Assert.Contains("score 15 (+5 per star)", play.Output);
    }

    [Fact]
    public void The_template_application_ships_the_launchers_built_in_texts_scene_and_art()
    {
        // A copy that drifts would launch a new game without the launcher's newest panel texts.
        var repository = PackFeed.FindRepositoryRoot();
        var launcher = Path.Combine(repository, "App", "Resources");
        var template = Path.Combine(repository, "Templates", "tovu-game", "MyGame.App", "Resources");
        string[] own = ["ProjectConfig.json", "HotfixCodeSettings.json", "LaunchSettings.json"];
        foreach (var file in Directory.EnumerateFiles(launcher, "*", SearchOption.AllDirectories).Where(f => !own.Contains(Path.GetFileName(f))))
        {
            var relative = Path.GetRelativePath(launcher, file);
            var copy = Path.Combine(template, relative);
            Assert.True(File.Exists(copy) && File.ReadAllBytes(copy).AsSpan().SequenceEqual(File.ReadAllBytes(file)), "The template's Resources/" + relative + " differs from App/Resources/" + relative);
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
            // A null line means the process closed its output, which ends the loop. That and the
            // timeout both lead to the failure below, which shows the last 40 lines.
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
        // Never reached, as Assert.Fail throws, but the compiler needs a return.
        return "";
    }
}
