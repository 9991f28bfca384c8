/*
 * Packs a tiny library under copies of the repository's build files and reads the resulting
 * version from the package's file name. Each case first prepares the folder: WriteLibrary lays out
 * the project, Git adds three commits unless the case has no git, and the shallow case packs a
 * clone instead. Everything lives under _root, a new folder for each case, which Dispose deletes.
 */
using System.Diagnostics;
using Tovu.Tests.Shared;

namespace Tovu.Packaging.Tests;

/// <summary>
/// The packages' version from the repository's build files, on a small library in a folder of its own: a history of
/// commits, a shallow clone of it, no git at all, and a release.
/// </summary>
public sealed class PackageVersionTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tovu-version-" + Guid.NewGuid().ToString("N")[..12]);

    /// <summary>
    /// Three commits give dev.3. A shallow clone cannot count them, so it gives dev.0 with eight
    /// hex digits of the commit, and without git only dev.0 remains. The release case has the same
    /// three commits, yet its property leaves no suffix.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "history", @"^1\.0\.0-dev\.3$" },
        { "shallow", @"^1\.0\.0-dev\.0\.g[0-9a-f]{8}$" },
        { "no git", @"^1\.0\.0-dev\.0$" },
        { "release", @"^1\.0\.0$" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_package_version_follows_the_commits_and_falls_back_without_a_full_history(string repository, string version)
    {
        var source = Path.Combine(_root, "source");
        WriteLibrary(source);
        var folder = source;
        if (repository != "no git")
        {
            Git(source, "init", "-q");
            for (var i = 1; i <= 3; i++)
            {
                // The content changes each time because git refuses a commit without changes. The
                // first commit also takes in the library's files.
                File.WriteAllText(Path.Combine(source, "Lib", "Commit.txt"), i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Git(source, "add", "-A");
                // The identity is passed along because Git hides the machine's configuration,
                // which would normally supply it.
                Git(source, "-c", "user.name=t", "-c", "user.email=t@example.com", "commit", "-q", "-m", "commit " + i);
            }
        }

        if (repository == "shallow")
        {
            folder = Path.Combine(_root, "shallow");
            // A file URI is needed: for a plain local path git ignores --depth and copies the full
            // history.
            Git(_root, "clone", "-q", "--depth", "1", new Uri(source).AbsoluteUri, folder);
        }

        string[] pack = ["pack", Path.Combine(folder, "Lib", "Lib.csproj"), "-o", Path.Combine(_root, "out"), "--nologo"];
        (await DotnetCli.RunAsync(folder, repository == "release" ? [.. pack, "-p:TovuRelease=true"] : pack)).EnsureSuccess();

        var package = Path.GetFileNameWithoutExtension(Directory.GetFiles(Path.Combine(_root, "out"), "*.nupkg").Single());
        // The project names no id of its own, so the Tovu. prefix comes from the build files:
        // "Tovu.Lib.1.0.0-dev.3" leaves "1.0.0-dev.3".
        Assert.Matches(version, package["Tovu.Lib.".Length..]);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // The system clears its temporary folder in the end.
        }
    }

    // A packable library under the repository's own build files.
    private static void WriteLibrary(string folder)
    {
        var repository = PackFeed.FindRepositoryRoot();
        Directory.CreateDirectory(Path.Combine(folder, "Lib"));
        // MSBuild looks for the Directory.Build files upwards from the project, so copies above
        // Lib apply to it as they do in the repository.
        foreach (var file in new[] { "Directory.Build.props", "Directory.Build.targets", "global.json" })
        {
            File.Copy(Path.Combine(repository, file), Path.Combine(folder, file));
        }

        File.WriteAllText(Path.Combine(folder, "Lib", "Lib.csproj"),
            "<Project Sdk=\"Microsoft.NET.Sdk\"><PropertyGroup><Description>A test library.</Description></PropertyGroup></Project>");
        File.WriteAllText(Path.Combine(folder, "Lib", "README.md"), "# Lib\n");
        File.WriteAllText(Path.Combine(folder, "Lib", "Lib.cs"), "namespace Lib;\n\n/// <summary>A type.</summary>\npublic static class Nothing\n{\n}\n");
    }

    /// <summary>
    /// Runs git to its end and fails the test with git's own error text on a non-zero exit code.
    /// WriteLibrary must have run before, since it creates the folder that the config file goes
    /// into.
    /// </summary>
    private void Git(string directory, params string[] arguments)
    {
        var config = Path.Combine(_root, "gitconfig");
        if (!File.Exists(config))
        {
            File.WriteAllText(config, "");
        }

        var start = new ProcessStartInfo("git") { WorkingDirectory = directory, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        // A folder of its own: no template, hook or signing setting of the machine applies.
        start.Environment["GIT_CONFIG_NOSYSTEM"] = "1";
        start.Environment["GIT_CONFIG_GLOBAL"] = config;
        using var git = Process.Start(start)!;
        // Standard error is read in the background while output is drained; reading them one after
        // the other could hang once git filled the pipe nobody was reading.
        var errors = git.StandardError.ReadToEndAsync();
        git.StandardOutput.ReadToEnd();
        git.WaitForExit();
        Assert.True(git.ExitCode == 0, "git " + string.Join(' ', arguments) + ": " + errors.Result);
    }
}
