/*
 * Checks LoadMetadata, which compares a signed assembly image with the assemblies the application
 * carries and records it in MetadataAssemblies. Refusals come in two ways: a result code for a bad
 * image, an unknown or mismatched assembly or a repeated record, and an AssemblySignatureException
 * when the signature fails or the name differs from the one inside the image. Each test takes a
 * new runtime, so the record starts empty. Tests that make their own bytes sign them with the
 * fixture's key, so that a refusal is not due to the signature.
 */
using GameHost;

namespace CodeRuntime.Tests;

public sealed class MetadataTests : IClassFixture<HotfixSampleFixture>
{
    private readonly HotfixSampleFixture _samples;

    public MetadataTests(HotfixSampleFixture samples) => _samples = samples;

    /// <summary>
    /// Pairs a label with bytes that are no usable managed assembly, from an empty array to damaged
    /// copies of the real GameHost image.
    /// </summary>
    public static TheoryData<string, byte[]> Garbage()
    {
        var image = File.ReadAllBytes(typeof(Host).Assembly.Location);
        var scrambled = (byte[])image.Clone();
        using (var pe = new System.Reflection.PortableExecutable.PEReader(new MemoryStream(image)))
        {
            // Overwrite the metadata tables after the stream headers.
            var start = pe.PEHeaders.MetadataStartOffset;
            // Skipping 256 bytes leaves the start of the metadata readable, so the damage shows
            // only deeper in. The length stays inside the metadata block: a block of 3000 bytes
            // gets 2744 overwritten, a block of 50000 gets 4096.
            Array.Fill(scrambled, (byte)0xFF, start + 256, Math.Min(4096, pe.PEHeaders.MetadataSize - 256));
        }

        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "text", "not an assembly"u8.ToArray() },
            { "MZ header only", [0x4D, 0x5A, 0x90, 0, 3, 0, 0, 0] },
            { "truncated image", image[..1024] },
            { "scrambled metadata", scrambled },
            { "native library", File.ReadAllBytes(NativeLibraryPath()) },
        };
    }

    [Theory]
    [InlineData(EMetadataMode.SuperSet)]
    [InlineData(EMetadataMode.Exact)]
    public void The_application_assembly_image_from_the_build_is_validated_and_recorded(EMetadataMode mode)
    {
        var runtime = _samples.NewRuntime();
        // The fixture packaged GameHost without encryption, so the asset goes in as stored.
        var bytes = _samples.Asset("GameHost.dll");

        var result = runtime.LoadMetadata("GameHost.dll", bytes, _samples.Signature("GameHost.dll"), mode);

        Assert.Equal(EMetadataResult.Ok, result);
        var assembly = typeof(Host).Assembly;
        // Assert.Single also returns the one entry, so this checks the count and the recorded
        // values together.
        Assert.Equal(
            new MetadataAssemblyInfo("GameHost.dll", "GameHost", assembly.GetName().Version!, assembly.ManifestModule.ModuleVersionId, mode, bytes.Length),
            Assert.Single(runtime.MetadataAssemblies));
        // Metadata assets are stored plain: the bytes are the assembly file itself.
        Assert.Equal(File.ReadAllBytes(assembly.Location), bytes);
    }

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Garbage_is_a_bad_image_and_is_not_recorded(string what, byte[] bytes)
    {
        var runtime = _samples.NewRuntime();
        // A name that can still be read must be the file's own, so the scrambled GameHost keeps its file name.
        var name = what == "scrambled metadata" ? "GameHost.dll" : what;

        // Each row is signed under the name it is loaded with, so the image check is what has to
        // refuse it.
        var result = runtime.LoadMetadata(name, bytes, _samples.Sign(name, bytes), EMetadataMode.SuperSet);

        Assert.Equal(EMetadataResult.BadImage, result);
        Assert.Empty(runtime.MetadataAssemblies);
    }

    [Fact]
    public void Metadata_of_an_assembly_the_application_does_not_carry_is_unknown()
    {
        var runtime = _samples.NewRuntime();
        // This is a sound, correctly signed assembly; it fails only because the application has
        // none of that name.
        var bytes = _samples.Decrypted("HotfixBase.dll");

        Assert.Equal(EMetadataResult.UnknownAssembly, runtime.LoadMetadata("HotfixBase.dll", bytes, _samples.Signature("HotfixBase.dll"), EMetadataMode.SuperSet));
        Assert.Empty(runtime.MetadataAssemblies);
    }

    [Theory]
    [InlineData(EMetadataMode.Exact, EMetadataResult.MismatchedAssembly)]
    [InlineData(EMetadataMode.SuperSet, EMetadataResult.Ok)]
    public void Another_build_of_an_application_assembly_passes_only_as_a_superset(EMetadataMode mode, EMetadataResult expected)
    {
        var runtime = _samples.NewRuntime();
        // Only the 16 bytes of the module version id differ from the running GameHost, which is
        // enough to fail Exact but not SuperSet.
        var rebuilt = HotfixSampleFixture.WithOtherMvid(File.ReadAllBytes(typeof(Host).Assembly.Location));

        Assert.Equal(expected, runtime.LoadMetadata("GameHost.dll", rebuilt, _samples.Sign("GameHost.dll", rebuilt), mode));
    }

    [Theory]
    [InlineData("System.Private.CoreLib.dll")]
    [InlineData("System.dll")]
    [InlineData("System.Core.dll")]
    [InlineData("System.Formats.Tar.dll")]
    public void Class_library_assemblies_loaded_or_not_are_known_to_the_application(string fileName)
    {
        var runtime = _samples.NewRuntime();
        // The files come from the directory of the running core library, so they are the very
        // builds the application uses and pass even in Exact mode.
        var bytes = File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, fileName));

        Assert.Equal(EMetadataResult.Ok, runtime.LoadMetadata(fileName, bytes, _samples.Sign(fileName, bytes), EMetadataMode.Exact));
        Assert.Equal(Path.GetFileNameWithoutExtension(fileName), runtime.MetadataAssemblies.Single().AssemblyName);
    }

    [Fact]
    public void A_second_record_of_the_same_assembly_keeps_the_first_and_one_image_under_two_names_is_refused()
    {
        var runtime = _samples.NewRuntime();
        var bytes = _samples.Asset("GameHost.dll");
        var signature = _samples.Signature("GameHost.dll");
        var rebuilt = HotfixSampleFixture.WithOtherMvid(bytes);

        Assert.Equal(EMetadataResult.Ok, runtime.LoadMetadata("GameHost.dll", bytes, signature, EMetadataMode.SuperSet));
        // The rebuilt image would pass as a superset on its own, so this result comes from the
        // earlier record.
        Assert.Equal(EMetadataResult.AlreadyRecorded, runtime.LoadMetadata("GameHost.dll", rebuilt, _samples.Sign("GameHost.dll", rebuilt), EMetadataMode.SuperSet));
        // The signature for Copy.dll is valid, but the image inside still calls itself GameHost.
        var copy = Assert.Throws<AssemblySignatureException>(() => runtime.LoadMetadata("Copy.dll", bytes, _samples.Sign("Copy.dll", bytes), EMetadataMode.Exact));
        Assert.Contains("is the assembly 'GameHost' inside", copy.Message, StringComparison.Ordinal);

        // Single fails if either later attempt added an entry.
        Assert.Equal(("GameHost.dll", EMetadataMode.SuperSet), runtime.MetadataAssemblies.Select(m => (m.FileName, m.Mode)).Single());
    }

    [Fact]
    public void Metadata_whose_signature_does_not_verify_is_refused_and_not_recorded()
    {
        var runtime = _samples.NewRuntime();
        var bytes = _samples.Asset("GameHost.dll");
        // The array is this test's own read of the asset, so the shared file stays intact for the
        // other tests.
        bytes[^1] ^= 1;

        Assert.Throws<AssemblySignatureException>(() => runtime.LoadMetadata("GameHost.dll", bytes, _samples.Signature("GameHost.dll"), EMetadataMode.SuperSet));
        Assert.Empty(runtime.MetadataAssemblies);
    }

    /// <summary>
    /// Finds a native library of the .NET runtime: libSystem.Native where that exists, otherwise
    /// the compression library under its Windows name. First throws if the directory has neither.
    /// </summary>
    private static string NativeLibraryPath()
    {
        var runtimeDirectory = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        return Directory.EnumerateFiles(runtimeDirectory)
            .First(f => Path.GetFileName(f).StartsWith("libSystem.Native", StringComparison.Ordinal)
                        || Path.GetFileName(f).Equals("System.IO.Compression.Native.dll", StringComparison.OrdinalIgnoreCase));
    }
}
