using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using CodeRuntime;
using GameHost;
using Tovu.Client.Resource;
using Tovu.Core;

namespace Tovu.Client.Plugins.HotfixCode;

/// <summary>
/// Reads the metadata and hotfix assemblies out of the packages, decrypts the hotfix ones, verifies every signature,
/// hands the metadata to the code runtime and loads the hotfix assemblies in list order, running each one's run-on-load
/// methods before the next is loaded.
/// </summary>
public class HotfixAssemblyLoader : ITask
{
    /// <summary>Folder of the assembly assets under the package root.</summary>
    public const string AssemblyFolder = "Assembly/";

    /// <summary>Suffix of every assembly asset.</summary>
    public const string AssetSuffix = ".bytes";

    private const string WatchedTypeName = "AppEventDispatcherTovuFactory";

    private readonly int _order;
    private readonly List<string> _hotfixDllNameList;
    private readonly List<string> _aotDllNameList;
    private readonly Dictionary<string, VerifiedAssembly> _dllBytesDict = new(StringComparer.Ordinal);
    private readonly HotfixCodeSettings _settings;
    private readonly ICodeRuntime _codeRuntime;
    private int _loadedCount;

    /// <summary>A loader over the built-in <see cref="HotfixCodeSettings"/> of the current host and a new code runtime.</summary>
    public HotfixAssemblyLoader(int order, List<string> hotfixDllNameList, List<string> aotDllNameList)
        : this(order, hotfixDllNameList, aotDllNameList, HotfixCodeSettings.LoadBuiltin(Host.RequireCurrent()))
    {
    }

    /// <summary>A loader over the given settings; a new code runtime verifying with their public key unless one is given.</summary>
    /// <exception cref="ArgumentException">The settings' public key is not an ECDSA P-256 key.</exception>
    public HotfixAssemblyLoader(int order, List<string> hotfixDllNameList, List<string> aotDllNameList,
        HotfixCodeSettings settings, ICodeRuntime? codeRuntime = null)
    {
        ArgumentNullException.ThrowIfNull(hotfixDllNameList);
        ArgumentNullException.ThrowIfNull(aotDllNameList);
        ArgumentNullException.ThrowIfNull(settings);
        _order = order;
        _hotfixDllNameList = hotfixDllNameList;
        _aotDllNameList = aotDllNameList;
        _settings = settings;
        _codeRuntime = codeRuntime ?? new DefaultCodeRuntime(new EcdsaAssemblyVerifier(
            new Signing.TrustRole("assembly", [Signing.TrustKey.Parse(settings.AssemblyPublicKey ?? "", "HotfixCodeSettings.AssemblyPublicKey")], 1)));
    }

    /// <inheritdoc />
    public int Order => _order;

    /// <summary>The runtime the assemblies are loaded into.</summary>
    public ICodeRuntime CodeRuntime => _codeRuntime;

    /// <summary>Why the last <see cref="Run"/> failed; null while nothing has failed.</summary>
    public HotfixLoadFailure? Failure { get; private set; }

    /// <inheritdoc />
    /// <remarks>A failure propagates as its exception; <see cref="Failure"/> then tells what it says about its cause.</remarks>
    public async Task<bool> Run()
    {
        try
        {
            var now = TimeUtils.NowMs();
            await LoadAllDllBytes();
            var loaded = TimeUtils.NowMs();
            Console.Log("LoadAllDllBytes耗时: " + (loaded - now).ToString(CultureInfo.InvariantCulture));
            LoadMetadataForAOTAssemblies();
            var metadata = TimeUtils.NowMs();
            Console.Log("LoadMetadataForAOTAssemblies耗时: " + (metadata - loaded).ToString(CultureInfo.InvariantCulture));
            LoadHotfixDll();
            Console.Log("LoadHotfixDll: " + (TimeUtils.NowMs() - metadata).ToString(CultureInfo.InvariantCulture));
            return true;
        }
        catch (Exception e)
        {
            Failure ??= new HotfixLoadFailure(EHotfixFailure.Content, null, _loadedCount > 0, e);
            throw;
        }
        finally
        {
            ReleaseAssemblyBytes();
        }
    }

    /// <summary>One assembly's plain bytes, decrypted when <paramref name="isEncry"/>, after its signature verified.</summary>
    /// <exception cref="InvalidDataException">The assembly or its signature is missing from the package.</exception>
    /// <exception cref="AssemblySignatureException">The signature does not verify.</exception>
    public async Task<byte[]> GetDllBytes(string dllName, bool isEncry) => (await GetVerifiedDll(dllName, isEncry)).ToArray();

    /// <summary>Reads, verifies and keeps one assembly's bytes.</summary>
    /// <exception cref="ArgumentException">The name was loaded before.</exception>
    public async Task LoadDllBytes(string dllName, bool isEncry)
    {
        try
        {
            var verified = await GetVerifiedDll(dllName, isEncry);
            _dllBytesDict.Add(dllName, verified);
        }
        catch (Exception e)
        {
            // The reads run on together. A settings fault outweighs any other: with a wrong DES key an assembly now
            // and then decrypts to garbage with valid padding and only fails its signature, which alone would blame
            // the version.
            var kind = ReadFailureKind(e);
            if (Failure is null || (kind == EHotfixFailure.Settings && Failure.Kind != EHotfixFailure.Settings))
            {
                Failure = new HotfixLoadFailure(kind, dllName, false, e);
            }

            throw;
        }
    }

    // A wrong DES key or vector fails every assembly of every version alike, as does a name listed twice; a
    // missing or refused assembly is the version's own. Content reaches here only after its digest was checked,
    // so a decryption failure points at the application's key rather than at damaged bytes.
    private static EHotfixFailure ReadFailureKind(Exception e) => e switch
    {
        CryptographicException => EHotfixFailure.Settings,
        ArgumentException => EHotfixFailure.Settings,
        _ => EHotfixFailure.Content,
    };

    /// <summary>Reads every metadata assembly (plain) and every hotfix assembly (encrypted), all at once.</summary>
    public Task LoadAllDllBytes()
    {
        var loads = new List<Task>(_aotDllNameList.Count + _hotfixDllNameList.Count);
        foreach (var name in _aotDllNameList)
        {
            loads.Add(LoadDllBytes(name, false));
        }

        foreach (var name in _hotfixDllNameList)
        {
            loads.Add(LoadDllBytes(name, true));
        }

        return Task.WhenAll(loads);
    }

    /// <summary>Hands every metadata assembly to the code runtime; a failure code is only logged.</summary>
    public void LoadMetadataForAOTAssemblies()
    {
        Console.Log("LoadMetadataForAOTAssemblies");
        const EMetadataMode mode = EMetadataMode.SuperSet;
        foreach (var name in _aotDllNameList)
        {
            var ret = _codeRuntime.LoadMetadata(Bytes(name), mode);
            Console.Log(string.Format(CultureInfo.InvariantCulture, "LoadMetadataForAOTAssembly: {0}. mode: {1} ret: {2}", name, mode, ret));
        }
    }

    /// <summary>Loads the hotfix assemblies in list order, each followed at once by its run-on-load methods.</summary>
    public void LoadHotfixDll()
    {
        foreach (var name in _hotfixDllNameList)
        {
            Assembly assembly;
            try
            {
                assembly = _codeRuntime.LoadAssembly(Bytes(name));
            }
            catch (Exception e)
            {
                Failure ??= new HotfixLoadFailure(EHotfixFailure.Content, name, _loadedCount > 0, e);
                throw;
            }

            _loadedCount++;
            try
            {
                RuntimeInitializeOnLoadMethod(assembly);
            }
            catch (Exception e)
            {
                Failure ??= new HotfixLoadFailure(EHotfixFailure.Code, name, true, e);
                throw;
            }
        }
    }

    /// <summary>Invokes the run-on-load static methods that the assembly's types declare, in the runtime's order.</summary>
    public void RuntimeInitializeOnLoadMethod(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        Console.Log(string.Format(CultureInfo.InvariantCulture, "RuntimeInitializeOnLoadMethod assembly: {0}", assembly.FullName));
        foreach (var type in _codeRuntime.GetTypes(assembly))
        {
            var watch = type.Name.Contains(WatchedTypeName, StringComparison.Ordinal);
            var methodArr = _codeRuntime.GetStaticMethods(type);
            if (watch)
            {
                Console.Log(string.Format(CultureInfo.InvariantCulture, "RuntimeInitializeOnLoadMethod methodArr: {0}", methodArr.Count));
            }

            foreach (var method in methodArr)
            {
                if (watch)
                {
                    Console.Log("RuntimeInitializeOnLoadMethod method: " + method.Name);
                }

                if (method.IsDefined(typeof(RunOnLoadAttribute), false))
                {
                    Console.Log("RuntimeInitializeOnLoadMethod: " + type.Name + "/" + method.Name);
                    _codeRuntime.InvokeStatic(method);
                }
            }
        }
    }

    private static HostConsole Console => Host.RequireCurrent().Console;

    // The loaded assemblies live in the runtime now, so their bytes (many megabytes with the core library's
    // metadata) go, and so do the package's text assets they were read from, which stay cached at a count of zero
    // until someone unloads unused assets.
    private void ReleaseAssemblyBytes()
    {
        if (_dllBytesDict.Count == 0)
        {
            return;
        }

        _dllBytesDict.Clear();
        ResourceManager.Instance?.UnloadUnusedAssets();
    }

    private VerifiedAssembly Bytes(string name) =>
        _dllBytesDict.TryGetValue(name, out var verified)
            ? verified
            : throw new InvalidOperationException($"Assembly {name} has not been read; LoadAllDllBytes comes first");

    private async Task<VerifiedAssembly> GetVerifiedDll(string dllName, bool isEncry)
    {
        Console.Log("Get Dll Bytes With DesEncryptor: " + dllName);
        var resources = ResourceManager.Instance ?? throw new InvalidOperationException("ResourceManager is not created");
        var assetPath = AssemblyFolder + dllName + AssetSuffix;
        var signaturePath = AssemblyFolder + AssemblySignature.FileNameFor(dllName) + AssetSuffix;
        // Both reads are in flight at once: a load completes on a frame, so reading the signature only after the
        // assembly cost every assembly a frame more. A fault still surfaces as the assembly's first.
        var assetLoad = resources.LoadAssetAsync<TextAsset>(assetPath);
        var signatureLoad = resources.LoadAssetAsync<TextAsset>(signaturePath);
        await Task.WhenAll(assetLoad, signatureLoad);
        var asset = await assetLoad
                    ?? throw new InvalidDataException($"Assembly {dllName} is missing from the packages ({assetPath})");
        var signature = await signatureLoad
                        ?? throw new AssemblySignatureException(dllName, $"Assembly {dllName} has no signature ({signaturePath}); it is not loaded.");
        // Decryption and the signature check run on the thread pool beside the other reads (the verifier serialises
        // its key itself); on the main thread they took a frame's worth of time over twenty assemblies.
        var (encrypted, signed) = (asset.Bytes, signature.Bytes);
        return await Task.Run(() =>
        {
            var bytes = isEncry ? new DesEncryptor(_settings.HotfixDesKey, _settings.HotfixDesIv).Decrypt(encrypted) : encrypted;
            return _codeRuntime.Verifier.Verify(dllName, bytes, signed);
        });
    }
}
