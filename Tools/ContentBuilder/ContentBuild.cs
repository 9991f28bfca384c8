using System.Reflection;
using System.Reflection.Emit;
using System.Security.Cryptography;
using System.Text;
using PackageSystem;
using Tovu.Hotfix.Contract;
using Tovu.Tools.AssemblyBuilder;

namespace Tovu.Tools.ContentBuilder;

/// <summary>
/// Builds the dev content: the sample's assets and every assembly the launcher loads (hotfix ones encrypted, all signed)
/// into the default package, once as the stable version and once as a newer one, plus the settings file that carries
/// the public verification key to the application.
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
        var sampleAssets = Path.Combine(options.SampleProject, "Assets", "GameRes");
        if (!Directory.Exists(sampleAssets))
        {
            throw new FileNotFoundException("The sample's assets are missing: " + sampleAssets);
        }
        if (string.IsNullOrEmpty(options.SettingsOutputFile))
        {
            throw new ArgumentException("No file given for the written hotfix settings");
        }
        var settings = HotfixSettingsFile.Load(options.SettingsFile);
        var applicationAssemblies = new ApplicationAssemblies(options.ApplicationDirectory);
        var stage = Path.Combine(output, "stage");
        foreach (var old in new[] { stage, Path.Combine(output, StableFolder), Path.Combine(output, NextFolder) })
        {
            if (Directory.Exists(old))
            {
                Directory.Delete(old, true);
            }
        }

        var store = SigningKeyStore.FromKeysDirectory(options.KeysDirectory);
        using var key = store.OpenPrivateKey();
        if (store.Generated)
        {
            log.WriteLine("content: new development signing key in " + options.KeysDirectory);
        }
        settings.WithPublicKey(SigningKeyStore.PublicKeyText(key));
        var packager = new AssemblyPackager(key, settings.DesKey, settings.DesIv);
        var assemblies = Path.Combine(stage, "Assembly");

        var given = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in options.HotfixFiles)
        {
            given[Path.GetFileName(file)] = File.Exists(file) ? file : throw new FileNotFoundException("Hotfix assembly not built: " + file, file);
        }
        var placeholders = new List<string>();
        foreach (var name in HotfixAssemblyNames.All(settings.GameAssembly))
        {
            if (!given.TryGetValue(name, out var file))
            {
                file = WritePlaceholder(Path.Combine(stage, "placeholders"), name);
                placeholders.Add(name);
            }
            packager.Package(file, true, assemblies);
        }
        foreach (var name in settings.MetadataAssemblies)
        {
            var copy = Path.Combine(stage, "metadata", name);
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(applicationAssemblies.Find(name), copy, true);
            packager.Package(copy, false, assemblies);
        }

        // Signatures differ on every build, so the stamp is taken from what they sign and the key they verify with.
        var stamp = Stamp(settings.PublicKey, sampleAssets, placeholders,
            given.Values.Concat(settings.MetadataAssemblies.Select(n => Path.Combine(stage, "metadata", n))));
        var stableVersion = options.StableVersion + "-" + stamp;
        var nextVersion = options.NextVersion + "-" + stamp;
        var stable = BuildVersion(stableVersion, Path.Combine(output, StableFolder), sampleAssets, assemblies, stage);
        var next = BuildVersion(nextVersion, Path.Combine(output, NextFolder), sampleAssets, assemblies, stage);
        Directory.Delete(stage, true);

        var settingsFile = Path.GetFullPath(options.SettingsOutputFile);
        Directory.CreateDirectory(Path.GetDirectoryName(settingsFile)!);
        File.WriteAllText(settingsFile, settings.ToJson());
        log.WriteLine($"content: {PackageName} {stableVersion} in {stable}, {nextVersion} in {next}; " +
                      $"placeholders for {placeholders.Count} absent hotfix assemblies; settings in {settingsFile}");
        return new ContentBuildResult
        {
            StableServer = stable,
            NextServer = next,
            StableVersion = stableVersion,
            NextVersion = nextVersion,
            SettingsFile = settingsFile,
            Settings = settings,
            Placeholders = placeholders,
        };
    }

    private static string BuildVersion(string version, string server, string sampleAssets, string assemblies, string stage)
    {
        var root = Path.Combine(stage, version);
        var gameRes = Path.Combine(root, "Assets", "GameRes");
        CopyTree(sampleAssets, gameRes);
        CopyTree(assemblies, Path.Combine(gameRes, "Assembly"));
        File.WriteAllText(Path.Combine(gameRes, VersionAsset), version);
        var options = new PackageBuildOptions
        {
            PackageName = PackageName,
            PackageVersion = version,
            AssetRoot = root,
            OutputDirectory = server,
        };
        options.CollectPaths.Add("Assets/GameRes");
        PackageBuildPipeline.Build(options);
        return server;
    }

    /// <summary>
    /// Eight hex digits over the inputs and the verification key: a changed game, or a new key, is a new version that
    /// installed copies fetch, while an unchanged rebuild keeps the version they already hold.
    /// </summary>
    private static string Stamp(string publicKey, string sampleAssets, IEnumerable<string> placeholders, IEnumerable<string> assemblies)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(string text) => hash.AppendData(Encoding.UTF8.GetBytes(text + "\n"));
        Add(publicKey);
        foreach (var file in Directory.EnumerateFiles(sampleAssets, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            Add(Path.GetRelativePath(sampleAssets, file).Replace('\\', '/'));
            hash.AppendData(File.ReadAllBytes(file));
        }
        // A placeholder's image carries a fresh module id each time; its name is all it stands for.
        foreach (var name in placeholders)
        {
            Add(name);
        }
        foreach (var file in assemblies)
        {
            Add(Path.GetFileName(file));
            hash.AppendData(File.ReadAllBytes(file));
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

    /// <summary>An assembly with no code, standing in for an SDK adapter this game does not ship.</summary>
    internal static string WritePlaceholder(string directory, string fileName)
    {
        var name = fileName[..^4];
        var builder = new PersistedAssemblyBuilder(new AssemblyName(name) { Version = new Version(1, 0, 0, 0) }, typeof(object).Assembly);
        var module = builder.DefineDynamicModule(name);
        module.DefineType(name + ".Placeholder", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed).CreateType();
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, fileName);
        using (var stream = File.Create(path))
        {
            builder.Save(stream);
        }
        return path;
    }
}
