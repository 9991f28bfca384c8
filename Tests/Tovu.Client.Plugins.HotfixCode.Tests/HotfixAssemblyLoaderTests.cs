/*
 * Tests how the loader turns signed, partly encrypted package assets into running hotfix code, and
 * what it records when a step fails. Small publishes a metadata assembly and two code assemblies
 * through a HotfixHarness, lets a test spoil the files, and then builds and starts the package.
 * Loader makes the loader under test, InFrame starts its work inside a host frame, and Complete or
 * Failure steps the host until the task ends. The asserts then read the loader's Failure, the
 * assemblies in its code runtime and the console lines, whose order shows the order of the steps.
 * Publishing and spoiling must come before StartPackages, which builds the package from the asset
 * files.
 */
using System.Security.Cryptography;
using CodeRuntime;
using GameHost;
using Tovu.Client.Plugins.HotfixCode.Tests.Support;
using Tovu.Tools.AssemblyBuilder;

namespace Tovu.Client.Plugins.HotfixCode.Tests;

[Collection(HotfixCollection.Name)]
public sealed class HotfixAssemblyLoaderTests
{
    /// <summary>
    /// The code assemblies in load order. Loader copies the list for each call, so no loader holds
    /// this shared instance.
    /// </summary>
    private static readonly List<string> SmallHotfix = ["Hotfix.dll", "Tovu.Client.SDK.ThirdPay.dll"];

    /// <summary>A package with the small lists: GameHost.dll as metadata, Hotfix.dll and one adapter as code.</summary>
    private static HotfixHarness Small(Action<HotfixHarness>? spoil = null, bool throwOnLoad = false)
    {
        var h = HotfixHarness.Create();
        h.PublishMetadata("GameHost.dll", typeof(Host).Assembly.Location);
        h.Publish("Hotfix.dll", HotfixSources.Image("Hotfix.dll", throwOnLoad: throwOnLoad), true);
        h.Publish("Tovu.Client.SDK.ThirdPay.dll", HotfixSources.Image("Tovu.Client.SDK.ThirdPay.dll"), true);
        // Runs after the genuine files are written, so it can replace or delete them, and before
        // the package is built from them; a later change would not reach the package.
        spoil?.Invoke(h);
        h.StartPackages();
        return h;
    }

    // A wrong key under which every encrypted assembly fails its padding. About one key in 256 decrypts an image to
    // garbage with valid padding, which then fails only its signature; the published images change with every build,
    // so a fixed wrong key would fail these tests now and then.
    private static HotfixCodeSettings WrongDesKey(HotfixHarness h)
    {
        // Reads the published assets, so the harness must be filled first. ToList keeps the bytes,
        // which are tried again with each candidate key.
        var images = SmallHotfix.Select(name => File.ReadAllBytes(Path.Combine(h.AssemblyAssets, name + AssemblyPackager.AssetSuffix))).ToList();
        for (var i = 0; ; i++)
        {
            // Three digits bring the key to the eight characters DES needs: i = 7 gives
            // "Wrong007".
            var key = "Wrong" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture);
            var des = new Tovu.Core.DesEncryptor(key, h.Settings.HotfixDesIv);
            // One image with valid padding is enough to reject the key, because the tests expect a
            // decryption error from whichever encrypted assembly is reported.
            if (images.All(image => FailsPadding(des, image)))
            {
                return new HotfixCodeSettings { HotfixDesKey = key, HotfixDesIv = h.Settings.HotfixDesIv, AssemblyPublicKey = h.Settings.AssemblyPublicKey };
            }
        }
    }

    /// <summary>
    /// True if decryption throws; a wrong key that happens to leave valid padding returns garbage
    /// without an exception and counts as false.
    /// </summary>
    private static bool FailsPadding(Tovu.Core.DesEncryptor des, byte[] image)
    {
        try
        {
            des.Decrypt(image);
            return false;
        }
        catch (CryptographicException)
        {
            return true;
        }
    }

    private static HotfixAssemblyLoader Loader(HotfixHarness h, List<string>? hotfix = null, List<string>? aot = null, HotfixCodeSettings? settings = null)
        => new(0, hotfix ?? [.. SmallHotfix], aot ?? ["GameHost.dll"], settings ?? h.Settings);

    [Fact]
    public void Every_assembly_is_verified_and_the_code_is_loaded_in_order_with_its_run_on_load_methods()
    {
        using var h = Small();
        var loader = Loader(h);

        Assert.True(h.Complete(h.InFrame(loader.Run)));

        Assert.Null(loader.Failure);
        Assert.Equal(["Hotfix", "Tovu.Client.SDK.ThirdPay"], loader.CodeRuntime.Assemblies.Select(a => a.GetName().Name));
        Assert.Contains("LoadMetadataForAOTAssembly: GameHost.dll. mode: SuperSet ret: Ok", h.Console);
        var ran = h.Console.Where(l => l.StartsWith("ran ", StringComparison.Ordinal)).ToList();
        // "ThirdPay loaded: False" is written by Hotfix.dll's own method, so the first assembly's
        // run-on-load methods run before the second assembly is loaded, not after all are in.
        Assert.Equal(["ran Hotfix.dll; ThirdPay loaded: False", "ran BaseHook", "ran Marked", "ran Tovu.Client.SDK.ThirdPay"], ran);
        Assert.Equal(
            ["Get Dll Bytes With DesEncryptor: GameHost.dll", "Get Dll Bytes With DesEncryptor: Hotfix.dll", "Get Dll Bytes With DesEncryptor: Tovu.Client.SDK.ThirdPay.dll"],
            h.Console.Where(l => l.StartsWith("Get Dll Bytes", StringComparison.Ordinal)));
        // Finds the first line with each prefix, in the order in which the steps should log:
        // reading the bytes, metadata, then code.
        var order = new[] { "LoadAllDllBytes耗时: ", "LoadMetadataForAOTAssemblies", "LoadMetadataForAOTAssemblies耗时: ", "RuntimeInitializeOnLoadMethod assembly: Hotfix,", "LoadHotfixDll: " }
            .Select(p => h.Console.FindIndex(l => l.StartsWith(p, StringComparison.Ordinal))).ToList();
        // Checked before the order, because a missing first line gives -1, which would still leave
        // the list sorted.
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.Order(), order);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_assembly_assets_are_unloaded_once_the_code_is_loaded_or_has_failed(bool throwOnLoad)
    {
        using var h = Small(throwOnLoad: throwOnLoad);
        // Taken before the run, so the count of cached assets can be read from the same package
        // afterwards.
        var package = Tovu.Client.Plugins.Packages.PackageUtils.GetPackage(Tovu.Client.Plugins.Packages.PackageInitializer.DefaultPackageName);
        var loader = Loader(h);

        var run = h.InFrame(loader.Run);
        // Complete would rethrow the hook's exception, so the failing case goes through Failure,
        // which returns it. Both step the host until the task has ended, and only then does the
        // count mean anything.
        if (throwOnLoad)
        {
            h.Failure(run);
        }
        else
        {
            Assert.True(h.Complete(run));
        }

        // Six text assets (three assemblies and their signatures) were read and released; none stays cached.
        Assert.Equal(0, package.LoadedAssetCount);
    }

    [Fact]
    public void Only_static_methods_a_type_declares_are_inspected_and_the_factory_type_is_traced()
    {
        using var h = Small();

        h.Complete(h.InFrame(Loader(h).Run));

        Assert.Contains("RuntimeInitializeOnLoadMethod: Boot/Start", h.Console);
        Assert.Contains("RuntimeInitializeOnLoadMethod: Base/BaseHook", h.Console);
        Assert.DoesNotContain(h.Console, l => l.Contains("Derived/", StringComparison.Ordinal) || l.Contains("NotStatic", StringComparison.Ordinal));
        // An inherited hook that was inspected again through the derived type would run twice and
        // break this.
        Assert.Single(h.Console, "ran BaseHook");
        // Both methods of the factory type are traced, but the run log in the first test contains
        // only "ran Marked": being traced does not mean being run.
        Assert.Equal(
            ["RuntimeInitializeOnLoadMethod methodArr: 2", "RuntimeInitializeOnLoadMethod method: Marked", "RuntimeInitializeOnLoadMethod method: Unmarked"],
            h.Console.Where(l => l.StartsWith("RuntimeInitializeOnLoadMethod method", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Pairs a fault with the exception it must cause. Each name must match a case of the switch
    /// below, since an unmatched one leaves the package intact and the test fails because nothing
    /// was refused. A missing signature is a signature error, while a missing assembly is invalid
    /// data.
    /// </summary>
    public static TheoryData<string, Type> Refusals => new()
    {
        { "tampered", typeof(AssemblySignatureException) },
        { "unsigned", typeof(AssemblySignatureException) },
        { "other key", typeof(AssemblySignatureException) },
        { "another assembly's signed pair under its name", typeof(AssemblySignatureException) },
        { "another assembly's image signed under its name", typeof(AssemblySignatureException) },
        { "missing", typeof(InvalidDataException) },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void An_assembly_whose_signature_does_not_verify_is_refused_and_nothing_loads(string fault, Type expected)
    {
        using var h = Small(h =>
        {
            var signature = Path.Combine(h.AssemblyAssets, "Tovu.Client.SDK.ThirdPay.dll.sig.bytes");
            var asset = Path.Combine(h.AssemblyAssets, "Tovu.Client.SDK.ThirdPay.dll.bytes");
            switch (fault)
            {
                case "tampered":
                    // Valid ciphertext of other code under the genuine signature.
                    h.WriteAssetOnly("Tovu.Client.SDK.ThirdPay.dll", HotfixSources.Image("Tovu.Client.SDK.Wechat.dll"));
                    break;
                case "unsigned":
                    File.Delete(signature);
                    break;
                case "other key":
                    using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                    {
                        // Encrypted with the right DES key, so decryption succeeds and only the
                        // signature check can refuse it.
                        h.Publish("Tovu.Client.SDK.ThirdPay.dll", HotfixSources.Image("Tovu.Client.SDK.ThirdPay.dll"), true,
                            new AssemblyPackager(SigningKeys.Single(other), h.Settings.HotfixDesKey, h.Settings.HotfixDesIv));
                    }

                    break;
                case "another assembly's image signed under its name":
                    // What a careless build that ships the game's assembly also as the adapter would publish.
                    var image = HotfixSources.Image("Hotfix.dll");
                    h.WriteAssetOnly("Tovu.Client.SDK.ThirdPay.dll", image);
                    // The signature is made with the right key for this file name and this image,
                    // so what is left to give it away is the assembly name inside the image.
                    File.WriteAllBytes(signature, h.Packager.Sign("Tovu.Client.SDK.ThirdPay.dll", image));
                    break;
                case "another assembly's signed pair under its name":
                    // Image and signature are a genuine pair, but made for Hotfix.dll, so the
                    // signature has to cover the file name as well as the bytes.
                    File.Copy(Path.Combine(h.AssemblyAssets, "Hotfix.dll.bytes"), asset, true);
                    File.Copy(Path.Combine(h.AssemblyAssets, "Hotfix.dll.sig.bytes"), signature, true);
                    break;
                case "missing":
                    File.Delete(asset);
                    break;
            }
        });
        var loader = Loader(h);

        var error = h.Failure(h.InFrame(loader.Run));

        Assert.IsType(expected, error);
        Assert.Contains("Tovu.Client.SDK.ThirdPay.dll", error.Message, StringComparison.Ordinal);
        // The false says that no assembly had been loaded. Hotfix.dll comes first in the list and
        // is intact, yet it is not loaded either, because every assembly is verified before the
        // first one loads.
        Assert.Equal(new HotfixLoadFailure(EHotfixFailure.Content, "Tovu.Client.SDK.ThirdPay.dll", false, error), loader.Failure);
        Assert.Empty(loader.CodeRuntime.Assemblies);
        Assert.DoesNotContain(h.Console, l => l.StartsWith("ran ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_wrong_des_key_fails_the_decryption()
    {
        using var h = Small();
        var loader = Loader(h, settings: WrongDesKey(h));

        var error = h.Failure(h.InFrame(loader.Run));

        // Accepts derived types too, since the platform may throw a subclass of
        // CryptographicException.
        Assert.IsAssignableFrom<CryptographicException>(error);
        // Every version fails alike with the application's key: the settings are to blame, not the version.
        Assert.Equal(EHotfixFailure.Settings, loader.Failure!.Kind);
        // Either encrypted assembly may be the one reported; GameHost.dll cannot be, as it is
        // published unencrypted.
        Assert.Contains(loader.Failure.AssemblyName, SmallHotfix);
        Assert.False(loader.Failure.AssembliesLoaded);
    }

    [Fact]
    public void A_wrong_des_key_is_blamed_even_when_another_assembly_failed_its_signature_first()
    {
        // GameHost.dll is not encrypted, so with a signature made for Hotfix.dll it fails
        // verification whatever the DES key is.
        using var h = Small(h => File.Copy(Path.Combine(h.AssemblyAssets, "Hotfix.dll.sig.bytes"), Path.Combine(h.AssemblyAssets, "GameHost.dll.sig.bytes"), true));
        var loader = Loader(h, settings: WrongDesKey(h));

        // Calls LoadDllBytes directly instead of Run to fix the order of the two failures on one
        // loader. The lambda returns true only because InFrame needs a task with a result.
        Assert.IsType<AssemblySignatureException>(h.Failure(h.InFrame(async () => { await loader.LoadDllBytes("GameHost.dll", false); return true; })));
        Assert.Equal(EHotfixFailure.Content, loader.Failure!.Kind);
        // The second failure must replace the recorded one: Settings outranks the Content failure
        // stored a moment ago.
        Assert.IsAssignableFrom<CryptographicException>(h.Failure(h.InFrame(async () => { await loader.LoadDllBytes("Hotfix.dll", true); return true; })));

        // A wrong key now and then decrypts to garbage that fails only its signature; the key must still be blamed.
        Assert.Equal(EHotfixFailure.Settings, loader.Failure!.Kind);
        Assert.Equal("Hotfix.dll", loader.Failure.AssemblyName);
    }

    [Fact]
    public void A_name_listed_twice_fails_the_step()
    {
        using var h = Small();

        var loader = Loader(h, hotfix: ["Hotfix.dll", "Hotfix.dll"]);

        Assert.IsType<ArgumentException>(h.Failure(h.InFrame(loader.Run)));
        // The repeated name comes from the configured list and not from the package, so the
        // settings are blamed.
        Assert.Equal(EHotfixFailure.Settings, loader.Failure!.Kind);
    }

    [Fact]
    public void A_metadata_failure_code_is_logged_and_loading_goes_on()
    {
        using var h = HotfixHarness.Create();
        // Correctly signed, but not an assembly of the running application, so it passes
        // verification and the metadata step answers with a code instead of an exception.
        h.Publish("Unknown.Library.dll", HotfixCompiler.Compile("Unknown.Library", "public class X { }"), false);
        h.Publish("Hotfix.dll", HotfixSources.Image("Hotfix.dll"), true);
        h.Publish("Tovu.Client.SDK.ThirdPay.dll", HotfixSources.Image("Tovu.Client.SDK.ThirdPay.dll"), true);
        h.StartPackages();

        Assert.True(h.Complete(h.InFrame(Loader(h, aot: ["Unknown.Library.dll"]).Run)));

        Assert.Contains("LoadMetadataForAOTAssembly: Unknown.Library.dll. mode: SuperSet ret: UnknownAssembly", h.Console);
        Assert.Contains("ran Tovu.Client.SDK.ThirdPay", h.Console);
    }

    [Fact]
    public void A_run_on_load_method_that_throws_fails_the_step_before_the_next_assembly_loads()
    {
        using var h = Small(throwOnLoad: true);
        var loader = Loader(h);

        var error = h.Failure(h.InFrame(loader.Run));

        Assert.Equal("boom in hotfix", Assert.IsType<InvalidOperationException>(error).Message);
        // The true marks that code was already in the process: Hotfix.dll had been loaded when its
        // own method threw. The kind is Code because the image itself was sound.
        Assert.Equal(new HotfixLoadFailure(EHotfixFailure.Code, "Hotfix.dll", true, error), loader.Failure);
        Assert.Equal(["Hotfix"], loader.CodeRuntime.Assemblies.Select(a => a.GetName().Name));
        Assert.DoesNotContain("ran Tovu.Client.SDK.ThirdPay", h.Console);
    }

    [Fact]
    public void A_signed_image_that_does_not_load_fails_after_the_assembly_before_it_loaded()
    {
        // One of the application's own assemblies as hotfix code: signed and named as its file, but the load context
        // refuses a second copy of it once Hotfix.dll is in.
        using var h = Small(h => h.Publish("Tovu.Core.dll", File.ReadAllBytes(typeof(Tovu.Core.DesEncryptor).Assembly.Location), true));
        var loader = Loader(h, hotfix: ["Hotfix.dll", "Tovu.Core.dll"]);

        var error = h.Failure(h.InFrame(loader.Run));

        // Content as for a refused signature, but with true, since Hotfix.dll was loaded and had
        // run before this image failed.
        Assert.Equal(new HotfixLoadFailure(EHotfixFailure.Content, "Tovu.Core.dll", true, error), loader.Failure);
        Assert.Contains("ran Hotfix.dll; ThirdPay loaded: False", h.Console);
    }

    [Fact]
    public void The_bytes_handed_out_are_the_decrypted_verified_image()
    {
        using var h = Small();

        var bytes = h.Complete(h.InFrame(() => Loader(h).GetDllBytes("Hotfix.dll", true)));

        // Relies on HotfixSources.Image giving identical bytes whenever it is asked for the same
        // name.
        Assert.Equal(HotfixSources.Image("Hotfix.dll"), bytes);
    }

    [Fact]
    public void Without_a_public_key_no_loader_is_made()
    {
        using var h = HotfixHarness.Create();
        var settings = new HotfixCodeSettings { HotfixDesKey = "TvDevKey", HotfixDesIv = "TvDevIv8" };

        // The constructor itself throws, so no package has to be published or started here.
        var e = Assert.Throws<ArgumentException>(() => Loader(h, settings: settings));
        Assert.Contains("AssemblyPublicKey is empty", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers an absent key, an empty vector, JSON of the wrong shape and a JSON null; all must end
    /// in the same exception type, so a caller has one to handle.
    /// </summary>
    [Theory]
    [InlineData("""{ "HotfixDesIv": "12345678" }""")]
    [InlineData("""{ "HotfixDesKey": "12345678", "HotfixDesIv": "" }""")]
    [InlineData("""[1, 2]""")]
    [InlineData("""null""")]
    public void Settings_without_the_des_key_and_vector_are_refused(string json)
    {
        Assert.Throws<InvalidDataException>(() => HotfixCodeSettings.Parse(json));
    }
}
