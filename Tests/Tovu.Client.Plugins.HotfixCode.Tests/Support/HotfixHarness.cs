using System.Security.Cryptography;
using GameHost;
using Tovu.Main;
using Tovu.Tools.AssemblyBuilder;
using Tovu.Tests.Shared;

namespace Tovu.Client.Plugins.HotfixCode.Tests.Support;

/// <summary>
/// A headless host with the engine and the event bus, whose default package is built by the package builder from
/// assembly assets that the assembly build tool encrypted and signed with a key of the test's own.
/// </summary>
public sealed class HotfixHarness : IDisposable
{
    public static readonly TimeSpan RealTimeout = TimeSpan.FromSeconds(30);

    private readonly ECDsa _key;

    private HotfixHarness()
    {
        Root = Path.Combine(Path.GetTempPath(), "tovu-hotfix-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ResourcesPath);
        _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Packager = new AssemblyPackager(SigningKeys.Single(_key), AppSettings.HotfixDesKey, AppSettings.HotfixDesIv);
        Settings = new HotfixCodeSettings
        {
            HotfixDesKey = AppSettings.HotfixDesKey,
            HotfixDesIv = AppSettings.HotfixDesIv,
            AssemblyPublicKey = Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo()),
        };
        var options = new HostOptions
        {
            PersistentDataPath = Path.Combine(Root, "data"),
            ResourceRoots = [ResourcesPath],
            LoadHookAssemblies = [],
            ConsoleOutput = null,
        };
        Host = Host.CreateHeadless(options);
        Host.Console.MessageLogged += (text, _, _) => Console.Add(text);
        Host.Start();
        _ = Engine.Initialize();
        Engine.CreateModule<EventManager>();
        ProjectConfig.SetConfig("hot_fix", "");
        Host.Step(0);
    }

    /// <summary>The application's committed hotfix settings.</summary>
    public static HotfixCodeSettings AppSettings { get; } =
        HotfixCodeSettings.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "HotfixCodeSettings.json")));

    public string Root { get; }

    public string ResourcesPath => Path.Combine(Root, "Resources");

    public string ProjectPath => Path.Combine(Root, "project");

    public string AssemblyAssets => Path.Combine(ProjectPath, "Assets", "GameRes", "Assembly");

    public Host Host { get; }

    public List<string> Console { get; } = [];

    /// <summary>The assembly build tool's packager, signing with this harness's key.</summary>
    public AssemblyPackager Packager { get; }

    /// <summary>Settings with the application's DES key and vector and this harness's public key.</summary>
    public HotfixCodeSettings Settings { get; }

    public static HotfixHarness Create() => new();

    /// <summary>Encrypts (hotfix) or keeps (metadata) and signs an assembly image as the package asset <paramref name="fileName"/>.</summary>
    public void Publish(string fileName, byte[] image, bool encrypt, AssemblyPackager? packager = null)
    {
        var input = Path.Combine(Root, "input", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(input);
        var file = Path.Combine(input, fileName);
        File.WriteAllBytes(file, image);
        (packager ?? Packager).Package(file, encrypt, AssemblyAssets);
    }

    /// <summary>
    /// Writes only the asset of <paramref name="fileName"/> (encrypted as a hotfix assembly is), past every check of
    /// the build tool: what someone who can write to the package but holds no key could put there.
    /// </summary>
    public void WriteAssetOnly(string fileName, byte[] image)
    {
        Directory.CreateDirectory(AssemblyAssets);
        File.WriteAllBytes(Path.Combine(AssemblyAssets, fileName + AssemblyPackager.AssetSuffix),
            new Tovu.Core.DesEncryptor(AppSettings.HotfixDesKey, AppSettings.HotfixDesIv).Encrypt(image));
    }

    /// <summary>Publishes a metadata assembly from one of the application's own assembly files.</summary>
    public void PublishMetadata(string fileName, string assemblyFile) => Publish(fileName, File.ReadAllBytes(assemblyFile), false);

    /// <summary>Writes a project asset under "Assets/GameRes/".</summary>
    public void WriteAsset(string path, string text)
    {
        var file = Path.Combine(ProjectPath, "Assets", "GameRes", path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>Every event of type <typeparamref name="T"/> dispatched from now on.</summary>
    public List<T> Observe<T>() where T : IEventMessage
    {
        var seen = new List<T>();
        EventManager.Instance!.AddListener<T>(e => seen.Add((T)e));
        return seen;
    }

    /// <summary>
    /// Builds the default package, unsigned, into the built-in resources and runs the package step (host mode, no
    /// servers, unsigned allowed): the assemblies are then checked with the settings' key alone.
    /// </summary>
    public void StartPackages()
    {
        var options = new PackageSystem.PackageBuildOptions
        {
            PackageName = "DefaultPackage",
            PackageVersion = "1.0.0",
            AssetRoot = ProjectPath,
            OutputDirectory = Path.Combine(Root, "server"),
            BuiltinDirectory = Path.Combine(ResourcesPath, "Packages"),
        };
        options.CollectPaths.Add("Assets/GameRes");
        PackageSystem.PackageBuildPipeline.Build(options);
        Assert.True(Complete(InFrame(() => new InitPackages(null, allowUnsigned: true).Run())));
    }

    /// <summary>Starts <paramref name="start"/> inside a frame, as the launch would.</summary>
    public Task<T> InFrame<T>(Func<Task<T>> start)
    {
        Task<T>? task = null;
        Host.Post(() => task = start());
        Host.Step();
        return task!;
    }

    /// <summary>Runs frames until the task is done; its result, or its exception rethrown.</summary>
    public T Complete<T>(Task<T> task)
    {
        Assert.True(Host.StepUntil(() => task.IsCompleted, RealTimeout), "timed out\n" + string.Join("\n", Console.TakeLast(30)));
        return task.IsFaulted ? throw task.Exception!.InnerException! : task.Result;
    }

    /// <summary>Runs frames until the task is done and returns the exception it failed with.</summary>
    public Exception Failure<T>(Task<T> task)
    {
        Assert.True(Host.StepUntil(() => task.IsCompleted, RealTimeout), "timed out");
        Assert.True(task.IsFaulted, "the task did not fail\n" + string.Join("\n", Console.TakeLast(30)));
        return task.Exception!.InnerException!;
    }

    public void Dispose()
    {
        Host.Dispose();
        ProcessReset.All();
        _key.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
