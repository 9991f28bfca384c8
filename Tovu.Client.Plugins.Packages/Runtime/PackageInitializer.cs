using GameHost;
using PackageSystem;

namespace Tovu.Client.Plugins.Packages;

/// <summary>Brings the package system up and initialises packages in one of the three modes.</summary>
public static class PackageInitializer
{
    /// <summary>The name of the default package.</summary>
    public const string DefaultPackageName = "DefaultPackage";

    /// <summary>Separator between the default and the fallback content server in "hot_fix".</summary>
    public const string HostServerSeparator = "|||";

    /// <summary>What a development build appends to both content-server addresses.</summary>
    public const string DebugSuffix = "/debug";

    /// <summary>
    /// Initialises the package system and the default package. Host mode needs the application's root key: this form
    /// has none, so a host-mode package refuses to start (use the forms with a root key).
    /// </summary>
    public static Task Initialize(EPackageInitializeMode mode) => Initialize(mode, null);

    /// <summary>
    /// Initialises the package system and the default package; in host mode every version must come with a signed
    /// release under the root of trust the application's root key <paramref name="rootKey"/> vouches for. Without a
    /// root key, host mode refuses to start unless <paramref name="allowUnsigned"/> says so (tools and tests only).
    /// </summary>
    public static async Task Initialize(EPackageInitializeMode mode, string? rootKey, bool allowUnsigned = false)
    {
        PackageUtils.Initialize(Host.RequireCurrent());
        await InitializePackage(DefaultPackageName, mode, true, rootKey, allowUnsigned);
    }

    /// <summary>Creates and initialises a package; completes when its initialisation is done. Host mode has no root key here and refuses to start.</summary>
    /// <exception cref="NotSupportedException">The mode is not one of <see cref="EPackageInitializeMode"/>; nothing was started.</exception>
    public static Task InitializePackage(string packageName, EPackageInitializeMode mode, bool isDefault) => InitializePackage(packageName, mode, isDefault, null);

    /// <summary>
    /// Creates and initialises a package whose releases must verify under the root the application's root key
    /// <paramref name="rootKey"/> vouches for, in host mode; without one it starts unsigned only when
    /// <paramref name="allowUnsigned"/> is set.
    /// </summary>
    /// <exception cref="NotSupportedException">The mode is not one of <see cref="EPackageInitializeMode"/>; nothing was started.</exception>
    public static Task InitializePackage(string packageName, EPackageInitializeMode mode, bool isDefault, string? rootKey, bool allowUnsigned = false)
    {
        if (mode is not (EPackageInitializeMode.SimulationOnEditor or EPackageInitializeMode.HostPlayMode or EPackageInitializeMode.OfflinePlayMode))
        {
            throw new NotSupportedException("Package initialize mode " + mode + " is not supported");
        }

        var package = PackageUtils.CreatePackage(packageName);
        if (isDefault)
        {
            PackageUtils.SetDefaultPackage(package);
        }

        InitializeParameters parameters;
        switch (mode)
        {
            case EPackageInitializeMode.OfflinePlayMode:
                parameters = new OfflineParameters { DecryptionServices = new DefaultDecryptionService() };
                break;
            case EPackageInitializeMode.HostPlayMode:
                var (defaultServer, fallbackServer) = GetHostServers(
                    ProjectConfig.GetConfig("hot_fix", "") ?? "", Host.RequireCurrent().Application.IsDevelopmentBuild);
                parameters = new HostParameters
                {
                    DecryptionServices = new DefaultDecryptionService(),
                    BuiltinQueryServices = new DefaultQueryService(),
                    DefaultHostServer = defaultServer,
                    FallbackHostServer = fallbackServer,
                    RootKey = rootKey,
                    AllowUnsigned = allowUnsigned,
                };
                break;
            default:
                parameters = new SimulationParameters { ManifestPath = PackageUtils.SimulateBuild(packageName) };
                break;
        }

        return package.InitializeAsync(parameters);
    }

    /// <summary>
    /// The default and fallback content servers of a "hot_fix" value "A|||B": the fallback is the default when absent
    /// or empty; a development build appends "/debug" to both. An empty value gives two empty addresses.
    /// </summary>
    public static (string DefaultHostServer, string FallbackHostServer) GetHostServers(string hotFix, bool isDevelopmentBuild)
    {
        var defaultServer = "";
        var fallbackServer = "";
        if (!string.IsNullOrEmpty(hotFix))
        {
            var pieces = hotFix.Split(HostServerSeparator);
            defaultServer = pieces[0];
            fallbackServer = pieces.Length > 1 ? pieces[1] : "";
        }

        if (string.IsNullOrEmpty(fallbackServer))
        {
            fallbackServer = defaultServer;
        }

        if (isDevelopmentBuild)
        {
            defaultServer += DebugSuffix;
            fallbackServer += DebugSuffix;
        }

        return (defaultServer, fallbackServer);
    }
}
