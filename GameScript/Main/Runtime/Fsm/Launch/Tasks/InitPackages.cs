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

    private readonly string? _releaseVerificationKey;

    /// <summary>A step that starts the packages without release checks.</summary>
    public InitPackages()
    {
    }

    /// <summary>A step whose packages accept only releases signed by the publisher of that public key.</summary>
    public InitPackages(string? releaseVerificationKey)
    {
        _releaseVerificationKey = releaseVerificationKey;
    }

    /// <inheritdoc />
    public int Order => LaunchTaskOrder.InitPackages;

    /// <inheritdoc />
    public async Task<bool> Run()
    {
        LaunchConsole.Log("开始初始化资源包系统。。。");
        var start = TimeUtils.NowMs();
        InitializeMode = EPackageInitializeMode.HostPlayMode;
        await PackageInitializer.Initialize(EPackageInitializeMode.HostPlayMode, _releaseVerificationKey);
        var param = new ResourceManager.CreateParam { ResourceLoader = new PackageResourceLoader() };
        Engine.CreateModule<ResourceManager>(param);
        LaunchConsole.Log(string.Format(CultureInfo.InvariantCulture, "初始化资源包系统耗时: {0}ms", TimeUtils.NowMs() - start));
        return true;
    }
}
