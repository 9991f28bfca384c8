using GameHost;
using PackageSystem;
using Tovu.Tests.Shared;

namespace Tovu.Client.Plugins.Packages.Tests.Support;

/// <summary>
/// A headless host on a manual clock with the engine, the event bus and the package system, over temp folders: a
/// project whose assets the package builder packs, the content folder a loopback server serves, the application's
/// built-in resources and its persistent data.
/// </summary>
public sealed class PackageHarness : IDisposable
{
    public static readonly TimeSpan RealTimeout = TimeSpan.FromSeconds(20);

    private PackageHarness(Action<HostOptions>? configure, bool builtinList)
    {
        Root = Path.Combine(Path.GetTempPath(), "tovu-packages-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ResourcesPath);
        Directory.CreateDirectory(ServerPath);
        if (builtinList)
        {
            Directory.CreateDirectory(Path.Combine(ResourcesPath, "Packages"));
            File.WriteAllBytes(Path.Combine(ResourcesPath, "Packages", BuiltinFileList.FileName), BuiltinFileList.Write([]));
        }

        var options = new HostOptions
        {
            PersistentDataPath = Path.Combine(Root, "data"),
            ResourceRoots = [ResourcesPath],
            LoadHookAssemblies = [],
            ConsoleOutput = null,
        };
        configure?.Invoke(options);
        Host = Host.CreateHeadless(options);
        Host.Console.MessageLogged += (text, _, _) => Console.Add(text);
        Host.Start();
        _ = Engine.Initialize();
        Engine.CreateModule<EventManager>();
        // Retries without waiting, so failed downloads are tested without sleeping.
        PackageUtils.Manager = new PackageManager(Host, new PackageManagerOptions { RetryDelay = TimeSpan.Zero });
        ProjectConfig.SetConfig("hot_fix", "");
        ProjectConfig.SetConfig("hot_fix_pop_limit", 50);
        Host.Step(0);
    }

    public string Root { get; }

    public string ResourcesPath => Path.Combine(Root, "Resources");

    public string ProjectPath => Path.Combine(Root, "project");

    public string ServerPath => Path.Combine(Root, "server");

    public Host Host { get; }

    public List<string> Console { get; } = [];

    public static PackageHarness Create(Action<HostOptions>? configure = null, bool builtinList = true) => new(configure, builtinList);

    /// <summary>Writes an asset of the project under "Assets/GameRes/".</summary>
    public void WriteAsset(string path, string text) => WriteAsset(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Writes an asset of the project under "Assets/GameRes/".</summary>
    public void WriteAsset(string path, byte[] bytes)
    {
        var file = Path.Combine(ProjectPath, "Assets", "GameRes", path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>Packs the project's assets with the package build into the server folder (and the built-in resources).</summary>
    public void Build(string version, bool builtin = false, string packageName = PackageInitializer.DefaultPackageName, string pack = "file")
    {
        var options = new PackageBuildOptions
        {
            PackageName = packageName,
            PackageVersion = version,
            AssetRoot = ProjectPath,
            OutputDirectory = ServerPath,
            PackMode = pack == "folder" ? EPackMode.Folder : EPackMode.File,
            BuiltinDirectory = builtin ? Path.Combine(ResourcesPath, "Packages") : null,
        };
        options.CollectPaths.Add("Assets/GameRes");
        PackageBuildPipeline.Build(options);
    }

    /// <summary>Every event of type <typeparamref name="T"/> dispatched from now on.</summary>
    public List<T> Observe<T>() where T : IEventMessage
    {
        var seen = new List<T>();
        EventManager.Instance!.AddListener<T>(e => seen.Add((T)e));
        return seen;
    }

    /// <summary>Starts <paramref name="start"/> inside a frame, as the launch would.</summary>
    public Task<T> InFrame<T>(Func<Task<T>> start)
    {
        Task<T>? task = null;
        Host.Post(() => task = start());
        Host.Step();
        return task!;
    }

    /// <summary>Starts <paramref name="start"/> inside a frame.</summary>
    public Task InFrame(Func<Task> start) => InFrame(async () =>
    {
        await start();
        return true;
    });

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails when real time runs out.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        Assert.True(Host.StepUntil(condition, RealTimeout), "timed out waiting for " + what + "\n" + string.Join("\n", Console.TakeLast(30)));
    }

    /// <summary>Runs frames until the task is done and returns its result (failing the test with its exception).</summary>
    public T Complete<T>(Task<T> task)
    {
        StepUntil(() => task.IsCompleted, "the task");
        return task.IsFaulted ? throw task.Exception!.InnerException! : task.Result;
    }

    /// <summary>Runs frames until the task is done (failing the test with its exception).</summary>
    public void Complete(Task task)
    {
        StepUntil(() => task.IsCompleted, "the task");
        if (task.IsFaulted)
        {
            throw task.Exception!.InnerException!;
        }
    }

    /// <summary>Starts the package system's default package in host mode against <paramref name="hotFix"/>.</summary>
    public void StartHost(string hotFix)
    {
        ProjectConfig.SetConfig("hot_fix", hotFix);
        Complete(InFrame(async () =>
        {
            await PackageInitializer.Initialize(EPackageInitializeMode.HostPlayMode, null, allowUnsigned: true);
            return true;
        }));
    }

    public void Dispose()
    {
        Host.Dispose();
        ProcessReset.All();
        ProjectConfig.SetConfig("hot_fix", "");
        ProjectConfig.SetConfig("hot_fix_pop_limit", 50);
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
            // A download still finishing may hold a file; the temp folder is cleaned by the system later.
        }
    }
}
