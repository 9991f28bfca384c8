using System.Globalization;
using Tovu.Client;
using Tovu.Client.Plugins.Packages;
using Tovu.Client.Resource;
using Tovu.Core;

namespace Tovu.Main;

/// <summary>Launch step 30: the package system starts and <see cref="ResourceManager"/> reads from the packages.</summary>
public sealed class InitPackages : ITask
{
    /// <summary>The mode the package system was started in; later steps read it.</summary>
    public static EPackageInitializeMode InitializeMode;

    private readonly string? _rootKey;
    private readonly bool _allowUnsigned;

    /// <summary>
    /// A step with no root key: the package refuses to start in host mode, since nothing it downloads could be checked.
    /// The launcher passes the application's root key.
    /// </summary>
    public InitPackages()
    {
    }

    /// <summary>A step whose packages accept only what the root of trust of the application's root key vouches for.</summary>
    public InitPackages(string? rootKey)
    {
        _rootKey = rootKey;
    }

    /// <summary>A step that, without a root key, starts unsigned when <paramref name="allowUnsigned"/> says so (tools and tests; the launcher never does).</summary>
    public InitPackages(string? rootKey, bool allowUnsigned)
    {
        _rootKey = rootKey;
        _allowUnsigned = allowUnsigned;
    }

    /// <inheritdoc />
    public int Order => LaunchTaskOrder.InitPackages;

    /// <inheritdoc />
    public async Task<bool> Run()
    {
        LaunchConsole.Log("开始初始化资源包系统。。。");
        var start = TimeUtils.NowMs();
        InitializeMode = EPackageInitializeMode.HostPlayMode;
        await PackageInitializer.Initialize(EPackageInitializeMode.HostPlayMode, _rootKey, _allowUnsigned);
        var param = new ResourceManager.CreateParam { ResourceLoader = new PackageResourceLoader() };
        Engine.CreateModule<ResourceManager>(param);
        LaunchConsole.Log(string.Format(CultureInfo.InvariantCulture, "初始化资源包系统耗时: {0}ms", TimeUtils.NowMs() - start));
        return true;
    }
}
