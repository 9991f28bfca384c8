using System.Security.Cryptography;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using PackageSystem;
using Tovu.Hotfix.Contract;
using Tovu.Tools.AssemblyBuilder;

namespace Tovu.Tools.ContentBuilder;

/// <summary>
/// Builds the dev content: the sample's assets and every assembly the launcher loads (hotfix ones encrypted, all signed)
/// into the default package, once as the stable version and once as a newer one, each with its signed release, plus
/// the settings file that carries the public verification key to the application. The same inputs and key give the
/// same bytes: nothing depends on time or file-system order, placeholders compile deterministically, and signatures
/// and release numbers come back from the store beside the key.
/// </summary>
public static class ContentBuild
{
    /// <summary>The package the launcher starts.</summary>
    public const string PackageName = "DefaultPackage";

    /// <summary>Folder of the stable version under the content folder.</summary>
    public const string StableFolder = "stable";

    /// <summary>Folder of the newer version under the content folder.</summary>
    public const string NextFolder = "next";

    /// <summary>Package asset holding the content version, so the game can show which one it runs.</summary>
    public const string VersionAsset = "Config/ContentVersion.txt";

    /// <summary>Runs the build.</summary>
    /// <exception cref="FileNotFoundException">A given hotfix file or the sample's assets are missing.</exception>
    /// <exception cref="InvalidDataException">The settings file is not valid, or a file is not an assembly.</exception>
    public static ContentBuildResult Run(ContentBuildOptions options, TextWriter log)
    {
        ArgumentNullException.ThrowIfNull(options);
        var output = Path.GetFullPath(options.OutputDirectory);
        var sampleAssets = Path.Combine(options.SampleProject, "Assets");
        if (!Directory.Exists(Path.Combine(sampleAssets, "GameRes")))
        {
            throw new FileNotFoundException("The sample's assets are missing: " + Path.Combine(sampleAssets, "GameRes"));
        }
        var overlay = string.IsNullOrEmpty(options.NextOverlay) ? null : Path.GetFullPath(options.NextOverlay);
        string[] stableLayers = [sampleAssets];
        string[] nextLayers = overlay != null && Directory.Exists(overlay) ? [sampleAssets, overlay] : stableLayers;
        if (string.IsNullOrEmpty(options.SettingsOutputFile))
        {
            throw new ArgumentException("No file given for the written hotfix settings");
        }
        // Private keys and the settings never go where they would be served.
        RefuseInside(output, options.KeysDirectory, "keys folder");
        RefuseInside(output, options.SettingsOutputFile, "settings output");
        var settings = HotfixSettingsFile.Load(options.SettingsFile);
        var applicationAssemblies = new ApplicationAssemblies(options.ApplicationDirectory);
        var hotfixNames = HotfixAssemblyNames.All(settings.GameAssembly);
        var given = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in options.HotfixFiles)
        {
            var name = Path.GetFileName(file);
            if (!File.Exists(file))
            {
                throw new FileNotFoundException("Hotfix assembly not built: " + file, file);
            }

            // Refused before anything is signed, as the assembly tool refuses it: a file the launcher would not load.
            AssemblyPackager.CheckImage(file, File.ReadAllBytes(file), name);
            if (!hotfixNames.Contains(name))
            {
                throw new InvalidDataException($"{file}: the launcher loads no hotfix assembly {name}; its hotfix assemblies are {string.Join(", ", hotfixNames)}.");
            }

            given[name] = file;
        }
        var stage = Path.Combine(output, "stage");
        foreach (var old in new[] { stage, Path.Combine(output, StableFolder), Path.Combine(output, NextFolder) })
        {
            if (Directory.Exists(old))
            {
                Directory.Delete(old, true);
            }
        }

        var folder = KeysFolder.At(options.KeysDirectory);
        if (folder.EnsureInitialised(options.Time))
        {
            log.WriteLine("content: new development keys (root, release, timestamp) in " + folder.Directory);
        }

        if (folder.RenewRootIfDue(options.Time, out var warning) is { } renewed)
        {
            log.WriteLine($"content: root {renewed.Version - 1} was about to expire; renewed as root {renewed.Version} (expires {Signing.UtcTime.Write(renewed.Expires)})");
        }
        else if (warning != null)
        {
            log.WriteLine("content: warning: " + warning);
        }

        using var keys = folder.OpenForBuild();
        settings.WithPublicKey(folder.RootKeyText());
        var signatures = new SignatureStore(keys, folder.SignatureStorePath, options.Time);
        var packager = new AssemblyPackager(keys, settings.DesKey, settings.DesIv, signatures);
        var assemblies = Path.Combine(stage, "Assembly");
        var digests = new Dictionary<string, string>(StringComparer.Ordinal);

        var placeholders = new List<string>();
        // Every assembly is one step, each version's package one more.
        var steps = hotfixNames.Count + settings.MetadataAssemblies.Count + 2;
        var done = 0;
        void Step(string what) => options.Progress?.Invoke(done++, steps, what);
        foreach (var name in hotfixNames)
        {
            Step("signing " + name);
            if (!given.TryGetValue(name, out var file))
            {
                file = WritePlaceholder(Path.Combine(stage, "placeholders"), name);
                placeholders.Add(name);
            }
            packager.Package(file, true, assemblies);
            digests[name] = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(file)));
        }
        foreach (var name in settings.MetadataAssemblies)
        {
            Step("signing " + name);
            var reference = applicationAssemblies.Find(name);
            var copy = Path.Combine(stage, "metadata", name);
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(reference, copy, true);
            packager.Package(copy, false, assemblies);
            digests[name] = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(copy)));
        }

        // Everything but the version asset is built by now, so the stamp covers every byte that will be published.
        var stamp = Stamp(settings.PublicKey, nextLayers, assemblies);
        var stableVersion = options.StableVersion + "-" + stamp;
        var nextVersion = options.NextVersion + "-" + stamp;
        var builtin = string.IsNullOrEmpty(options.BuiltinDirectory) ? null : Path.GetFullPath(options.BuiltinDirectory);
        if (builtin != null)
        {
            ClearBuiltin(builtin);
        }
        Step("packing " + stableVersion);
        var stableBuild = BuildVersion(stableVersion, Path.Combine(output, StableFolder), stableLayers, options.BinaryTables, assemblies, stage, builtin);
        Step("packing " + nextVersion);
        var nextBuild = BuildVersion(nextVersion, Path.Combine(output, NextFolder), nextLayers, options.BinaryTables, assemblies, stage, null);
        Directory.Delete(stage, true);

        // Both versions are one build for the release numbers: signed together once both manifests are known.
        var released = digests.Select(d => new ReleaseAssembly(d.Key, d.Value)).ToList();
        var signed = signatures.SignBuild([.. new[] { stableBuild, nextBuild }.Select(b => new ReleaseContent(PackageName, b.Manifest.PackageVersion, b.ManifestSize, b.ManifestSha256, released))]);
        PackageBuildPipeline.WriteSigned(stableBuild.PackageDirectory, signed[0]);
        PackageBuildPipeline.WriteSigned(nextBuild.PackageDirectory, signed[1]);
        if (builtin != null)
        {
            PackageBuildPipeline.WriteSigned(Path.Combine(builtin, "Packages", PackageName), signed[0], withPointer: false);
        }

        var (stable, next) = (signed[0], signed[1]);
        options.Progress?.Invoke(steps, steps, "done");

        var settingsText = settings.ToJson();
        var settingsFile = Path.GetFullPath(options.SettingsOutputFile);
        Directory.CreateDirectory(Path.GetDirectoryName(settingsFile)!);
        File.WriteAllText(settingsFile, settingsText);
        if (builtin != null)
        {
            // The application's own settings then carry the key its built-in content is signed with.
            File.WriteAllText(Path.Combine(builtin, HotfixSettingsFile.ResourceFileName), settingsText);
        }
        log.WriteLine($"content: {PackageName} {stableVersion} (release {stable.Release.ReleaseNumber}) in {stableBuild.PackageDirectory}, " +
                      $"{nextVersion} (release {next.Release.ReleaseNumber}) in {nextBuild.PackageDirectory}; " +
                      $"placeholders for {placeholders.Count} absent hotfix assemblies; settings in {settingsFile}" +
                      (builtin == null ? "" : $"; {stableVersion} built into {builtin}"));
        return new ContentBuildResult
        {
            StableServer = Path.Combine(output, StableFolder),
            NextServer = Path.Combine(output, NextFolder),
            StableVersion = stableVersion,
            NextVersion = nextVersion,
            StableRelease = stable.Release,
            NextRelease = next.Release,
            StablePointer = stable.Pointer,
            NextPointer = next.Pointer,
            SettingsFile = settingsFile,
            Settings = settings,
            Placeholders = placeholders,
            BuiltinDirectory = builtin,
        };
    }

    /// <summary>
    /// Stages and builds one version: each layer's "GameRes/" over the one before (a later layer's file replaces an
    /// earlier one's), then every binary table packed from the last layer's "Tables/NAME.csv" into "Config/NAME.bytes".
    /// </summary>
    private static PackageBuildResult BuildVersion(string version, string server, IReadOnlyList<string> layers,
        IReadOnlyList<BinaryTableSource> tables, string assemblies, string stage, string? builtin)
    {
        var root = Path.Combine(stage, version);
        var gameRes = Path.Combine(root, "Assets", "GameRes");
        foreach (var layer in layers)
        {
            if (Directory.Exists(Path.Combine(layer, "GameRes")))
            {
                CopyTree(Path.Combine(layer, "GameRes"), gameRes);
            }
        }
        foreach (var table in tables)
        {
            var source = layers.Select(l => Path.Combine(l, "Tables", table.Name + ".csv")).LastOrDefault(File.Exists)
                ?? throw new FileNotFoundException($"The source of the binary table {table.Name} is missing: Tables/{table.Name}.csv");
            var target = Path.Combine(gameRes, "Config", table.Name + ".bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, table.Pack(File.ReadAllBytes(source)));
        }
        CopyTree(assemblies, Path.Combine(gameRes, "Assembly"));
        File.WriteAllText(Path.Combine(gameRes, VersionAsset), version);
        var options = new PackageBuildOptions
        {
            PackageName = PackageName,
            PackageVersion = version,
            AssetRoot = root,
            OutputDirectory = server,
            // One bundle per asset: an update carries the assets that changed and nothing else.
            PackMode = EPackMode.File,
            BuiltinDirectory = builtin == null ? null : Path.Combine(builtin, "Packages"),
        };
        options.CollectPaths.Add("Assets/GameRes");
        return PackageBuildPipeline.Build(options);
    }

    private static void RefuseInside(string served, string path, string what)
    {
        if (!string.IsNullOrEmpty(path) && AssetCollector.IsInside(served, Path.GetFullPath(path)))
        {
            throw new InvalidDataException($"The {what} {Path.GetFullPath(path)} lies inside the served content folder {served}; keep keys and settings out of anything served.");
        }
    }

    private static void ClearBuiltin(string builtin)
    {
        var packages = Path.Combine(builtin, "Packages");
        var package = Path.Combine(packages, PackageName);
        if (Directory.Exists(package))
        {
            Directory.Delete(package, true);
        }
        var list = Path.Combine(packages, BuiltinFileList.FileName);
        if (File.Exists(list))
        {
            File.Delete(list);
        }
    }

    /// <summary>
    /// Eight hex digits over the assets, the packaged assemblies with their signatures, and the verification key: any
    /// change to what is published, or a new key, is a new version that installed copies fetch, while an unchanged
    /// rebuild keeps the version they already hold.
    /// </summary>
    private static string Stamp(string publicKey, IReadOnlyList<string> layers, string assemblies)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(string text) => hash.AppendData(Encoding.UTF8.GetBytes(text + "\n"));
        Add(publicKey);
        var folders = layers.Select((layer, i) => (layer, "asset " + i + " ")).Append((assemblies, "assembly "));
        foreach (var (folder, label) in folders)
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
                         .Select(f => (Path: f, Relative: Path.GetRelativePath(folder, f).Replace('\\', '/')))
                         .OrderBy(f => f.Relative, StringComparer.Ordinal))
            {
                var bytes = File.ReadAllBytes(file.Path);
                Add(label + file.Relative + " " + bytes.Length);
                hash.AppendData(bytes);
            }
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset())[..8];
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    /// <summary>
    /// An assembly with no code, standing in for an SDK adapter this game does not ship. It is compiled
    /// deterministically against the reference assemblies, with no debug information and a fixed source path, so its
    /// bytes (module version id included) depend on its name alone.
    /// </summary>
    internal static string WritePlaceholder(string directory, string fileName)
    {
        var name = fileName[..^4];
        var source = $"[assembly: System.Reflection.AssemblyVersion(\"1.0.0.0\")]\nnamespace {name}\n{{\n    public static class Placeholder\n    {{\n    }}\n}}\n";
        var tree = CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest), path: "/_/" + name + "/Placeholder.cs", encoding: Encoding.UTF8);
        var compilation = CSharpCompilation.Create(
            name,
            [tree],
            [MetadataReference.CreateFromFile(MetadataReferences.Find("System.Runtime.dll"))],
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, deterministic: true, optimizationLevel: OptimizationLevel.Release));
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, fileName);
        using var image = new MemoryStream();
        var emitted = compilation.Emit(image);
        if (!emitted.Success)
        {
            throw new InvalidOperationException($"Placeholder {fileName} does not compile: " +
                                                string.Join("; ", emitted.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        }
        File.WriteAllBytes(path, image.ToArray());
        return path;
    }
}
