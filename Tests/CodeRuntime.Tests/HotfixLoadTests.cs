/*
 * Follows a hotfix assembly from its encrypted, signed asset to running code: decrypt, verify the
 * signature, load into the runtime's load context, then find types and invoke methods. Each test
 * takes a new runtime from the fixture, so the assemblies one test loads are not seen by another,
 * while the asset files are built once and shared. The refusal tests change one ingredient, such
 * as the bytes, the signature, the key or the name, and then check that nothing reached the load
 * context. Load order matters throughout: HotfixGame refers to HotfixBase, so the base goes first.
 */
using System.Reflection;
using System.Runtime.Loader;
using System.Security.Cryptography;
using GameHost;
using Tovu.Core;

namespace CodeRuntime.Tests;

public sealed class HotfixLoadTests : IClassFixture<HotfixSampleFixture>
{
    /// <summary>
    /// The fixture reads the files anew on each call, so a test may alter the arrays it gets
    /// without touching the shared assets.
    /// </summary>
    private readonly HotfixSampleFixture _samples;

    public HotfixLoadTests(HotfixSampleFixture samples) => _samples = samples;

    /// <summary>
    /// The first three values change the assembly and keep its signature; the others keep the
    /// assembly and change the signature.
    /// </summary>
    public enum ETamper
    {
        FirstByte,
        MiddleByte,
        LastByte,
        ForeignKey,
        TruncatedSignature,
        NoSignature,
        /// <summary>
        /// A genuine signature, but made over another name and digest.
        /// </summary>
        OtherAssemblysSignature,
        DerSignature,
    }

    [Fact]
    public void Built_assemblies_decrypt_verify_load_in_order_and_run()
    {
        var runtime = _samples.NewRuntime();

        var hotfixBase = runtime.LoadAssembly("HotfixBase.dll", _samples.Decrypted("HotfixBase.dll"), _samples.Signature("HotfixBase.dll"));
        var game = runtime.LoadAssembly("HotfixGame.dll", _samples.Decrypted("HotfixGame.dll"), _samples.Signature("HotfixGame.dll"));

        // The list keeps load order, base first.
        Assert.Equal([hotfixBase, game], runtime.Assemblies);
        Assert.All(runtime.Assemblies, a => Assert.Same(runtime.LoadContext, AssemblyLoadContext.GetLoadContext(a)));
        var entry = runtime.FindType("HotfixGame.Entry");
        Assert.NotNull(entry);
        // Run calls the greeter in HotfixBase, so this result also needs the reference between the
        // two assemblies to resolve.
        Assert.Equal("hello game", runtime.InvokeStatic(entry.GetMethod("Run")!));
        // The game's reference to the base assembly found the copy loaded here, not a second one.
        Assert.Same(hotfixBase, runtime.InvokeStatic(entry.GetMethod("BaseAssembly")!));
    }

    [Fact]
    public void Hotfix_types_bind_to_the_application_assemblies()
    {
        var runtime = _samples.NewRuntime();
        runtime.LoadAssembly("HotfixBase.dll", _samples.Decrypted("HotfixBase.dll"), _samples.Signature("HotfixBase.dll"));
        var game = runtime.LoadAssembly("HotfixGame.dll", _samples.Decrypted("HotfixGame.dll"), _samples.Signature("HotfixGame.dll"));

        var entry = runtime.FindType("HotfixGame.Entry")!;
        Assert.Same(typeof(Component).Assembly, runtime.InvokeStatic(entry.GetMethod("EngineAssembly")!));
        // A type's identity includes the assembly instance it came from, so this would be false if
        // the hotfix had bound to a second copy of GameHost.
        Assert.True(typeof(Component).IsAssignableFrom(runtime.FindType("HotfixGame.PlayerComponent")));
        // The engine's own marker is recognised on hotfix methods, so its loaders find them.
        var hooks = LoadHooks.Find(game).Select(h => h.Method.DeclaringType!.Name + "." + h.Method.Name);
        // Only the game assembly is searched, so the hook in HotfixBase is not listed.
        Assert.Equal(["Hooks.OnLoad"], hooks);
    }

    [Fact]
    public void Instantiated_hotfix_component_runs_in_the_host()
    {
        var runtime = _samples.NewRuntime();
        runtime.LoadAssembly("HotfixBase.dll", _samples.Decrypted("HotfixBase.dll"), _samples.Signature("HotfixBase.dll"));
        runtime.LoadAssembly("HotfixGame.dll", _samples.Decrypted("HotfixGame.dll"), _samples.Signature("HotfixGame.dll"));
        // The data directory gets a fresh GUID, so hosts share no saved state, and it lies under
        // the fixture's root, which is deleted with the fixture.
        using var host = Host.CreateHeadless(new HostOptions
        {
            PersistentDataPath = Path.Combine(_samples.Root, "host-" + Guid.NewGuid().ToString("N")),
            LoadHookAssemblies = [],
            ConsoleOutput = null,
        });
        host.Start();

        // The component type exists only in the loaded assembly, so it is passed as a Type found
        // by name.
        var player = new SceneObject("Player").Add(runtime.FindType("HotfixGame.PlayerComponent")!);
        host.Step();

        Assert.Same(player, host.Find("Player")!.Get<Component>());
    }

    [Fact]
    public void Assets_and_detached_signatures_read_through_the_host_resources_load_and_run_their_hooks()
    {
        var runtime = _samples.NewRuntime();
        // With the fixture's root as resource root, "Assembly/HotfixBase.dll" leads to the stored
        // file Assembly/HotfixBase.dll.bytes.
        using var host = Host.CreateHeadless(new HostOptions
        {
            PersistentDataPath = Path.Combine(_samples.Root, "host-" + Guid.NewGuid().ToString("N")),
            ResourceRoots = { _samples.Root },
            LoadHookAssemblies = [],
            ConsoleOutput = null,
        });
        var des = new DesEncryptor(HotfixSampleFixture.DesKey, HotfixSampleFixture.DesIv);

        // The base must be first: reading the game's types, as the loop does right after loading,
        // throws while HotfixBase is missing.
        foreach (var name in new[] { "HotfixBase.dll", "HotfixGame.dll" })
        {
            var stored = host.Resources.Load<TextAsset>("Assembly/" + name)!.Bytes;
            var signature = host.Resources.Load<TextAsset>("Assembly/" + AssemblySignature.FileNameFor(name))!.Bytes;
            // The signature covers the decrypted assembly, so decryption has to come before the
            // check.
            var assembly = runtime.LoadAssembly(name, des.Decrypt(stored), signature);
            foreach (var method in runtime.GetTypes(assembly).SelectMany(runtime.GetStaticMethods))
            {
                if (method.IsDefined(typeof(RunOnLoadAttribute), inherit: false))
                {
                    runtime.InvokeStatic(method);
                }
            }
        }

        var runs = runtime.FindType("HotfixGame.Hooks")!.GetProperty("Runs")!.GetValue(null);
        var baseRuns = runtime.FindType("HotfixBase.BaseHooks")!.GetProperty("BaseHookRuns")!.GetValue(null);
        // One hook ran in each assembly. The counters are statics of the copies loaded by this
        // runtime, so hooks run in other tests do not add to them.
        Assert.Equal((1, 1), (runs, baseRuns));
    }

    [Theory]
    [InlineData(ETamper.FirstByte)]
    [InlineData(ETamper.MiddleByte)]
    [InlineData(ETamper.LastByte)]
    [InlineData(ETamper.ForeignKey)]
    [InlineData(ETamper.TruncatedSignature)]
    [InlineData(ETamper.NoSignature)]
    [InlineData(ETamper.OtherAssemblysSignature)]
    [InlineData(ETamper.DerSignature)]
    public void Assembly_whose_signature_does_not_verify_is_refused_before_loading(ETamper tamper)
    {
        var runtime = _samples.NewRuntime();
        var plain = _samples.Decrypted("HotfixBase.dll");
        var signature = _samples.Signature("HotfixBase.dll");
        switch (tamper)
        {
            // XOR with a non-zero mask changes the byte whatever its value, so these cases cannot
            // leave the assembly intact by chance.
            case ETamper.FirstByte: plain[0] ^= 1; break;
            case ETamper.MiddleByte: plain[plain.Length / 2] ^= 0x80; break;
            case ETamper.LastByte: plain[^1] ^= 1; break;
            case ETamper.ForeignKey:
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                {
                    // This key pair is created here, so the runtime's verifier, built from the
                    // fixture's public key, does not know it.
                    signature = other.SignData(plain, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
                }

                break;
            case ETamper.TruncatedSignature: signature = signature[..^1]; break;
            case ETamper.NoSignature: signature = []; break;
            case ETamper.OtherAssemblysSignature: signature = _samples.Signature("HotfixGame.dll"); break;
            case ETamper.DerSignature:
                signature = SigningKeyDer(plain);
                break;
        }

        // Assert.Throws wants exactly this type, so a refusal for another reason, such as a bad
        // image, would fail the test.
        var e = Assert.Throws<AssemblySignatureException>(() => runtime.LoadAssembly("HotfixBase.dll", plain, signature));

        Assert.Equal("HotfixBase.dll", e.AssemblyName);
        Assert.Contains("HotfixBase.dll", e.Message);
        Assert.Empty(runtime.Assemblies);
        // The load context is checked as well as the runtime's own list, because an assembly
        // loaded and then dropped from the list would still be in it.
        Assert.Empty(runtime.LoadContext.Assemblies);
    }

    /// <summary>
    /// In ASCII the first wrong key ends in 0x34 where the right one ends in 0x32, so they differ
    /// in bits 1 and 2, not just in the ignored bit 0. The wrong vector ends in 0x35 instead of
    /// 0x34, a difference of a single bit.
    /// </summary>
    [Theory]
    [InlineData("Tk3d9Qx4", HotfixSampleFixture.DesIv)]
    [InlineData("WrongKey", HotfixSampleFixture.DesIv)]
    [InlineData(HotfixSampleFixture.DesKey, "v7Lp2mW5")]
    public void Wrong_des_key_or_vector_never_reaches_the_load_context(string key, string iv)
    {
        var runtime = _samples.NewRuntime();

        // DES ignores the low bit of each key byte, so the wrong key differs in another bit. A wrong key mostly breaks
        // the padding; a wrong vector garbles only the first block, which the signature catches.
        var e = Record.Exception(() =>
        {
            // Either of the two calls may throw: decryption when the padding is broken, loading
            // when it happens to look right but the content does not match the signature.
            var plain = new DesEncryptor(key, iv).Decrypt(_samples.Asset("HotfixGame.dll"));
            runtime.LoadAssembly("HotfixGame.dll", plain, _samples.Signature("HotfixGame.dll"));
        });

        // If nothing was thrown, e is null and the check fails too.
        Assert.True(e is CryptographicException or AssemblySignatureException, e?.ToString());
        Assert.Empty(runtime.LoadContext.Assemblies);
    }

    [Fact]
    public void Verified_bytes_are_a_copy_so_later_changes_to_the_buffer_do_not_load()
    {
        var runtime = _samples.NewRuntime();
        var plain = _samples.Decrypted("HotfixBase.dll");
        var verified = runtime.Verifier.Verify("HotfixBase.dll", plain, _samples.Signature("HotfixBase.dll"));

        // Had the verified object kept a reference to this array, the load below would see only
        // zeros.
        Array.Clear(plain);
        var assembly = runtime.LoadAssembly(verified);

        Assert.Equal("HotfixBase", assembly.GetName().Name);
    }

    [Fact]
    public void Same_bytes_again_give_the_loaded_assembly_and_other_bytes_under_its_name_are_refused()
    {
        var runtime = _samples.NewRuntime();
        var plain = _samples.Decrypted("HotfixBase.dll");
        var first = runtime.LoadAssembly("HotfixBase.dll", plain, _samples.Signature("HotfixBase.dll"));

        var again = runtime.LoadAssembly("HotfixBase.dll", plain, _samples.Signature("HotfixBase.dll"));
        var rebuilt = HotfixSampleFixture.WithOtherMvid(plain);
        // The changed image is signed again with the release key, so the signature holds and the
        // refusal comes from the differing content under a loaded name.
        var e = Assert.Throws<CodeRuntimeException>(() => runtime.LoadAssembly("HotfixBase.dll", rebuilt, _samples.Sign("HotfixBase.dll", rebuilt)));

        Assert.Same(first, again);
        Assert.Contains("already loaded with other content", e.Message);
        // The repeated load added no second copy, and the refused one left nothing behind.
        Assert.Single(runtime.LoadContext.Assemblies);
    }

    [Theory]
    [InlineData("GameHost")]
    [InlineData("System.Formats.Tar")]
    public void The_application_own_assemblies_cannot_be_loaded_as_hotfix_code(string name)
    {
        var runtime = _samples.NewRuntime();
        // GameHost is read from where the test process loaded it, the other from the directory
        // that holds the core library.
        var path = name == "GameHost"
            ? typeof(Host).Assembly.Location
            : Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, name + ".dll");
        var bytes = File.ReadAllBytes(path);

        // Signing with the release key gets the bytes past the signature check, so the refusal
        // rests on whose assembly it is.
        var e = Assert.Throws<CodeRuntimeException>(() => runtime.LoadAssembly(name + ".dll", bytes, _samples.Sign(name + ".dll", bytes)));

        Assert.Contains("one of the application's own assemblies", e.Message);
        Assert.Empty(runtime.LoadContext.Assemblies);
    }

    /// <summary>
    /// The rows are an empty file, the two letters MZ followed by zeros with no PE header behind
    /// them, and bytes with no known header.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x4D, 0x5A, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 })]
    public void Signed_garbage_is_refused_as_no_assembly(byte[] bytes)
    {
        var runtime = _samples.NewRuntime();

        // The signature is good even for the empty array, which shows that a valid signature alone
        // does not make bytes loadable.
        var e = Assert.Throws<CodeRuntimeException>(() => runtime.LoadAssembly("Garbage.dll", bytes, _samples.Sign("Garbage.dll", bytes)));

        Assert.StartsWith("Assembly Garbage.dll is not a valid .NET assembly", e.Message);
        Assert.Empty(runtime.LoadContext.Assemblies);
    }

    [Fact]
    public void Missing_reference_is_reported_with_its_name_when_types_are_read()
    {
        var runtime = _samples.NewRuntime();
        // Loading succeeds without HotfixBase, because references are resolved only when something
        // needs them.
        var game = runtime.LoadAssembly("HotfixGame.dll", _samples.Decrypted("HotfixGame.dll"), _samples.Signature("HotfixGame.dll"));

        var e = Assert.Throws<CodeRuntimeException>(() => runtime.GetTypes(game));

        Assert.Contains("HotfixBase", e.Message);
        // The reflection error is kept as the inner exception, so its loader details remain
        // available.
        Assert.IsType<ReflectionTypeLoadException>(e.InnerException);
    }

    /// <summary>
    /// Signs with the fixture's own release key but encodes the result as a DER sequence, whose
    /// length varies, where the fixed-field form has 64 bytes for P-256.
    /// </summary>
    private byte[] SigningKeyDer(byte[] plain)
    {
        return _samples.ReleaseKey.SignData(plain, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
    }
}
