using GameHost;
using PackageSystem;
using Tovu.Tests.Shared;
using Tovu.Tools.AssemblyBuilder;

namespace Tovu.Tools.ContentBuilder.Tests.Attacks;

/// <summary>
/// A small signed package made as a studio makes it (a keys folder, the signature store, the package build), two
/// loopback mirrors that serve folders of their own, and a client on a clock of the test's: a headless host whose
/// package trusts the keys folder's root key and ships root 1 built in.
/// </summary>
public sealed class SignedContent : IAsyncDisposable
{
    public const string Package = "DefaultPackage";

    private Host? _host;
    private PackageManager? _manager;

    private SignedContent(string root, int threshold)
    {
        Root = root;
        Keys = KeysFolder.At(Path.Combine(root, "keys"));
        Keys.Init(threshold, Clock);
        BuiltinRoot = Keys.NewestRoot();
        AppRootKey = Keys.RootKeyText();
        WriteAsset("Config/Items.txt", "items v1");
        WriteAsset("Config/Notes.txt", "notes");
    }

    public string Root { get; }

    public KeysFolder Keys { get; }

    /// <summary>The application's root key ("AssemblyPublicKey"), of the root it shipped with.</summary>
    public string AppRootKey { get; }

    /// <summary>The root the application shipped with; written into the client's built-in folder.</summary>
    public RootDocument BuiltinRoot { get; }

    /// <summary>The clock of the builds and of the client's device.</summary>
    public ManualTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));

    public ContentServer MirrorA { get; private set; } = null!;

    public ContentServer MirrorB { get; private set; } = null!;

    public string FolderA => Path.Combine(Root, "a");

    public string FolderB => Path.Combine(Root, "b");

    public string Builtin => Path.Combine(Root, "resources", "Packages", Package);

    public string Data => Path.Combine(Root, "data");

    public List<string> Log { get; } = [];

    public ResourcePackage? Client { get; private set; }

    public static async Task<SignedContent> CreateAsync(int threshold = 1)
    {
        var content = new SignedContent(Path.Combine(Path.GetTempPath(), "tovu-attacks-" + Guid.NewGuid().ToString("N")), threshold);
        Directory.CreateDirectory(content.FolderA);
        Directory.CreateDirectory(content.FolderB);
        content.MirrorA = await ContentServer.StartAsync(content.FolderA);
        content.MirrorB = await ContentServer.StartAsync(content.FolderB);
        return content;
    }

    public void WriteAsset(string path, string text)
    {
        var file = Path.Combine(Root, "project", "Assets", "GameRes", path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>Builds and signs <paramref name="version"/> into <paramref name="folder"/>, with the keys folder and its store, at the clock's time.</summary>
    public PackageBuildResult Build(string version, string folder, bool builtin = false)
    {
        using var keys = Keys.OpenForBuild();
        var options = new PackageBuildOptions
        {
            PackageName = Package,
            PackageVersion = version,
            AssetRoot = Path.Combine(Root, "project"),
            OutputDirectory = folder,
            PackMode = EPackMode.File,
            ReleaseSigner = new SignatureStore(keys, Keys.SignatureStorePath, Clock),
            BuiltinDirectory = builtin ? Path.GetDirectoryName(Builtin) : null,
        };
        options.CollectPaths.Add("Assets/GameRes");
        return PackageBuildPipeline.Build(options);
    }

    /// <summary>A host that starts the package against the two mirrors (or one), its built-in folder holding the root it shipped with.</summary>
    public async Task<ResourcePackage> StartClientAsync(bool bothMirrors = true)
    {
        StopClient();
        Directory.CreateDirectory(Builtin);
        var builtinRoot = Path.Combine(Builtin, BuiltinRoot.FileName);
        if (!File.Exists(builtinRoot))
        {
            File.WriteAllBytes(builtinRoot, BuiltinRoot.ToBytes());
        }

        _host = Host.CreateHeadless(new HostOptions
        {
            PersistentDataPath = Data,
            ResourceRoots = [Path.Combine(Root, "resources")],
            LoadHookAssemblies = [],
            ConsoleOutput = null,
        });
        _host.Console.MessageLogged += (text, _, _) => Log.Add(text);
        _host.Start();
        _manager = new PackageManager(_host, new PackageManagerOptions { TimeProvider = Clock, RetryDelay = TimeSpan.Zero });
        Client = _manager.CreatePackage(Package);
        await Pump(Client.InitializeAsync(new HostParameters
        {
            DefaultHostServer = MirrorA.BaseAddress,
            FallbackHostServer = bothMirrors ? MirrorB.BaseAddress : string.Empty,
            RootKey = AppRootKey,
        }));
        return Client;
    }

    /// <summary>Version request, manifest update and download, as the hot update does them; the first failure.</summary>
    public async Task<OperationResult> UpdateAsync()
    {
        var version = await Pump(Client!.RequestVersionAsync());
        if (!version.Succeeded)
        {
            return version;
        }

        var manifest = await Pump(Client.UpdateManifestAsync(version.Version));
        return manifest.Succeeded ? await Pump(Client.CreateDownloader(16, 1, 60).StartAsync()) : manifest;
    }

    public async Task<T?> LoadAsync<T>(string location)
        where T : class
    {
        var handle = Client!.LoadAssetAsync<T>(location);
        await Pump(handle.Task);
        var asset = handle.GetAsset<T>();
        handle.Release();
        return asset;
    }

    public async Task<T> Pump<T>(Task<T> task)
    {
        Assert.True(_host!.StepUntil(() => task.IsCompleted, TimeSpan.FromSeconds(20)), "timed out\n" + string.Join("\n", Log.TakeLast(20)));
        return await task;
    }

    public async Task Pump(Task task)
    {
        Assert.True(_host!.StepUntil(() => task.IsCompleted, TimeSpan.FromSeconds(20)), "timed out\n" + string.Join("\n", Log.TakeLast(20)));
        await task;
    }

    /// <summary>Copies a built package folder from one mirror folder to another (what a CDN sync does).</summary>
    public static void Mirror(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    private void StopClient()
    {
        _manager?.Dispose();
        _host?.Dispose();
        _manager = null;
        _host = null;
        Client = null;
    }

    public async ValueTask DisposeAsync()
    {
        StopClient();
        await MirrorA.DisposeAsync();
        await MirrorB.DisposeAsync();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
