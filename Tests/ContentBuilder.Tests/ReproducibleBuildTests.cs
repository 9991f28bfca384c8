/*
 * Runs whole content builds on small games written to a temporary folder and compares what they
 * publish. Game writes a project, Build points the builder's options at it and runs it, and Tree,
 * Manifest and DownloadBytes read the published folders back for the assertions. Everything a test
 * writes lies under _root, with one subfolder per game, per output and for the keys, until Dispose
 * deletes it. Builds that are compared share one keys folder and run one after the other, because
 * release numbers are expected to carry on from build to build.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using PackageSystem;
using Xunit.Abstractions;

namespace Tovu.Tools.ContentBuilder.Tests;

/// <summary>
/// Content builds in temporary folders from a small game of our own: the same inputs give the same bytes, and an
/// update after a one-line change carries only what changed.
/// </summary>
public sealed class ReproducibleBuildTests : IDisposable
{
    /// <summary>
    /// The text update test replaces the middle line by its exact wording. If that line changes
    /// here and not there, the replacement finds nothing and the "changed" game equals the
    /// original.
    /// </summary>
    private const string Tips = "Tap the star.\nCollect ten stars.\nShare your score.\n";

    /// <summary>
    /// xUnit creates a new instance for each test, so the random name gives each test its own
    /// folder and the same game names can be used again.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tovu-repro-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Found by starting from the folder the test binaries run in. It supplies the sample's assets
    /// and the builder's default options.
    /// </summary>
    private readonly string _repository = ContentBuildOptions.FindRepositoryRoot(AppContext.BaseDirectory)!;
    private readonly ITestOutputHelper _output;

    public ReproducibleBuildTests(ITestOutputHelper output)
    {
        _output = output;
    }

    public void Dispose()
    {
        // A test may end before anything was written, and deleting a missing folder throws
        // DirectoryNotFoundException, which is an IOException. That and a file still in use are
        // let go, so cleaning up does not fail the test; other exception types still surface.
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A game project in its own folder: the sample's assets, a tips text and a compiled Hotfix.dll.</summary>
    private string Game(string name, string tips = Tips, string greeting = "hello")
    {
        // The name must be new within the test: File.Copy does not overwrite, so a second game of
        // the same name throws at its first asset.
        var project = Path.Combine(_root, name);
        var sample = Path.Combine(_repository, "Samples", "Hotfix", "Assets");
        foreach (var file in Directory.EnumerateFiles(sample, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(project, "Assets", Path.GetRelativePath(sample, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // Written after the copy because WriteAllText creates no folders: GameRes/Config has to
        // come from the sample. A Tips.txt copied from there is replaced.
        File.WriteAllText(Path.Combine(project, "Assets", "GameRes", "Config", "Tips.txt"), tips);

        // The greeting goes into a C# string literal unescaped, so a quote or a backslash in it
        // would break the compilation.
        var source = "namespace Game\n{\n    public static class Greeting\n    {\n        public static string Text() => \"" + greeting + "\";\n    }\n}\n";
        // Deterministic output derives the module id from the input; otherwise each compilation
        // would get a new one and the DLL's bytes would differ between equal games. The fixed
        // source path keeps the game's real folder out of the compiler's input.
        var compilation = CSharpCompilation.Create("Hotfix",
            [CSharpSyntaxTree.ParseText(source, path: "/_/Game/Greeting.cs", encoding: Encoding.UTF8)],
            [MetadataReference.CreateFromFile(MetadataReferences.Find("System.Runtime.dll"))],
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, deterministic: true));
        var dll = Path.Combine(project, "bin", "Hotfix.dll");
        Directory.CreateDirectory(Path.GetDirectoryName(dll)!);
        // The block closes the stream before the method returns, so the build that follows reads a
        // complete file.
        using (var stream = File.Create(dll))
        {
            Assert.True(compilation.Emit(stream).Success);
        }
        return project;
    }

    /// <summary>
    /// Takes the repository's default options, then replaces each path that would lead out of the
    /// test: inputs come from the game, outputs go below _root under the given name. The keys
    /// folder is passed in so that several builds can share it.
    /// </summary>
    private ContentBuildResult Build(string game, string name, string keys)
    {
        var options = ContentBuildOptions.ForRepository(_repository);
        options.SampleProject = game;
        // Drops whatever the defaults list, so that the game's own DLL is the one hotfix file
        // named.
        options.HotfixFiles.Clear();
        options.HotfixFiles.Add(Path.Combine(game, "bin", "Hotfix.dll"));
        options.OutputDirectory = Path.Combine(_root, name, "content");
        options.SettingsOutputFile = Path.Combine(_root, name, "HotfixCodeSettings.json");
        options.BuiltinDirectory = Path.Combine(_root, name, "builtin");
        options.KeysDirectory = keys;
        return ContentBuild.Run(options, TextWriter.Null);
    }

    /// <summary>
    /// Maps each file's relative path to the hash of its bytes. Two trees are equal when they hold
    /// the same paths with the same contents, whatever the enumeration order; empty folders are not
    /// seen. Forward slashes make the keys the same on each platform.
    /// </summary>
    private static Dictionary<string, string> Tree(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), f => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(f))));

    private static PackageManifest Manifest(string server, string version) =>
        ManifestSerializer.Deserialize(File.ReadAllBytes(Path.Combine(server, ContentBuild.PackageName, PackageFiles.ManifestFile(ContentBuild.PackageName, version))));

    /// <summary>What a client holding <paramref name="from"/> downloads to reach that version (null: a first install).</summary>
    private static long DownloadBytes(string server, string version, PackageManifest? from)
    {
        var package = Path.Combine(server, ContentBuild.PackageName);
        // With no manifest held the set is empty, so every bundle counts as a download.
        var held = from?.Bundles.Select(b => b.FileName).ToHashSet() ?? [];
        var manifest = Manifest(server, version);
        // A bundle is fetched when its file name is not among those held, and a name listed twice
        // is paid for once. The version, manifest and release files are added in full each time.
        // With bundles of 100 and 50 bytes and the first one held, the result is 50 plus the sizes
        // of those three files.
        return manifest.Bundles.DistinctBy(b => b.FileName).Where(b => !held.Contains(b.FileName)).Sum(b => b.Size)
               + new[] { PackageFiles.VersionFile(ContentBuild.PackageName), PackageFiles.ManifestFile(ContentBuild.PackageName, version), PackageFiles.ReleaseFile(ContentBuild.PackageName, version) }
                   .Sum(f => new FileInfo(Path.Combine(package, f)).Length);
    }

    [Fact]
    public void The_same_inputs_and_key_give_byte_identical_content_wherever_they_are_built()
    {
        var keys = Path.Combine(_root, "keys");
        var first = Build(Game("game-a"), "first", keys);
        // Same contents in a differently named folder: a project path that found its way into the
        // output would show up as a difference below.
        var second = Build(Game("game-b"), "second", keys);

        Assert.Equal(first.StableVersion, second.StableVersion);
        Assert.Equal(Tree(Path.Combine(_root, "first", "content")), Tree(Path.Combine(_root, "second", "content")));
        Assert.Equal(Tree(first.BuiltinDirectory!), Tree(second.BuiltinDirectory!));
        Assert.Equal(File.ReadAllText(first.SettingsFile), File.ReadAllText(second.SettingsFile));
        // One build publishes two versions, stable and next, and numbers them in that order; with
        // a fresh keys folder they get 1 and 2.
        Assert.Equal((1, 2), (first.StableRelease.ReleaseNumber, first.NextRelease.ReleaseNumber));
        // The release number is part of the comparison, so building the same content again under
        // the same key must not take a new number.
        Assert.Equal(first.StableRelease.ToBytes(), second.StableRelease.ToBytes());
    }

    /// <summary>
    /// Follows the chain of trust link by link: the public key in the written settings, the root it
    /// anchors, the release signed under that root's release role, then the manifest and the
    /// assemblies by their digests.
    /// </summary>
    [Fact]
    public void The_release_vouches_for_the_manifest_and_every_plain_assembly_under_the_publishers_key()
    {
        var built = Build(Game("game"), "built", Path.Combine(_root, "keys"));
        var package = Path.Combine(built.StableServer, ContentBuild.PackageName);
        var release = PackageRelease.Parse(File.ReadAllBytes(Path.Combine(package, PackageFiles.ReleaseFile(ContentBuild.PackageName, built.StableVersion))));
        var manifestBytes = File.ReadAllBytes(Path.Combine(package, PackageFiles.ManifestFile(ContentBuild.PackageName, built.StableVersion)));
        // The release role of the root the application's root key (the written settings') vouches for.
        var root = Tovu.Tools.AssemblyBuilder.KeysFolder.At(Path.Combine(_root, "keys")).NewestRoot();
        // The checks here return null when they find nothing to object to, so Assert.Null means
        // accepted.
        Assert.Null(root.CheckAnchor(Signing.TrustKey.Parse(built.Settings.PublicKey)));
        var verifier = new ReleaseVerifier(root.Release);

        Assert.Null(verifier.Check(release, ContentBuild.PackageName, built.StableVersion));
        Assert.Null(ReleaseVerifier.CheckManifest(release, manifestBytes));
        // The bundles are bound through the manifest's digests, which the release binds.
        Assert.All(ManifestSerializer.Deserialize(manifestBytes).Bundles, b => Assert.True(b.Sha256.Length == 64));
        var assemblies = release.Assemblies.ToDictionary(f => f.Name, f => f.Sha256);
        // The count includes Hotfix.dll, so a change to the set of assemblies a release lists has
        // to be matched here. ToDictionary above throws if a name is listed twice.
        Assert.Equal(20, assemblies.Count);
        // The digest is taken from the DLL as Game compiled it, which shows that the release names
        // the plain assembly and not some packed form of it.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(_root, "game", "bin", "Hotfix.dll")))), assemblies["Hotfix.dll"]);
        // The built-in copy is the stable version itself, release included.
        Assert.Equal(File.ReadAllBytes(Path.Combine(package, PackageFiles.ReleaseFile(ContentBuild.PackageName, built.StableVersion))),
            File.ReadAllBytes(Path.Combine(built.BuiltinDirectory!, "Packages", ContentBuild.PackageName, PackageFiles.ReleaseFile(ContentBuild.PackageName, built.StableVersion))));
    }

    [Fact]
    public void An_update_after_a_one_line_text_or_code_change_carries_kilobytes_and_a_higher_release_number()
    {
        var keys = Path.Combine(_root, "keys");
        // The order of the three builds matters: they share the keys folder, and the release
        // numbers compared at the end must rise from one to the next.
        var original = Build(Game("game"), "original", keys);
        var text = Build(Game("game-text", tips: Tips.Replace("Collect ten stars.", "Collect twelve stars.", StringComparison.Ordinal)), "text", keys);
        var code = Build(Game("game-code", greeting: "hello again"), "code", keys);
        // Stands for a client that installed the original stable version; both updates are
        // measured from it.
        var held = Manifest(original.StableServer, original.StableVersion);

        var install = DownloadBytes(original.StableServer, original.StableVersion, null);
        var afterText = DownloadBytes(text.StableServer, text.StableVersion, held);
        var afterCode = DownloadBytes(code.StableServer, code.StableVersion, held);
        _output.WriteLine($"first install {install} B, after a one-line text change {afterText} B, after a one-line code change {afterCode} B");

        Assert.NotEqual(original.StableVersion, text.StableVersion);
        Assert.NotEqual(original.StableVersion, code.StableVersion);
        // The manifest and the release list every asset of the game, so they set the floor; the changed text is bytes.
        Assert.InRange(afterText, 1, 24 * 1024);
        Assert.InRange(afterCode, 1, 32 * 1024);
        // Ties the update to the size of a full install, so the test still says something if the
        // sample's assets grow or shrink.
        Assert.True(install > 10 * afterText, $"install {install} B against a text update of {afterText} B");
        // Each new publication outranks every earlier one from the same key.
        Assert.True(text.StableRelease.ReleaseNumber > original.NextRelease.ReleaseNumber);
        Assert.True(code.StableRelease.ReleaseNumber > text.NextRelease.ReleaseNumber);
    }
}
