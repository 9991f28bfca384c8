using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using GameHost;
using JsonValues;
using PackageSystem;
using Tovu.Client;
using Tovu.Client.Plugins.HotfixCode;
using Tovu.Core;
using Tovu.Main;
using static Tovu.Fuzzing.ExpectedFailure;

namespace Tovu.Fuzzing;

/// <summary>
/// Every parser of outside input, with its seeds and its documented failures: the exception types it may raise and
/// the condition under which each one is right, so that (say) a duplicate-key error and a decoding bug that both
/// surface as <see cref="ArgumentException"/> are told apart.
/// </summary>
public static class FuzzTargets
{
    /// <summary>All targets, seeds read from <paramref name="seedRoot"/> (the "Seeds" folder beside the harness).</summary>
    public static IReadOnlyList<FuzzTarget> All(string seedRoot)
    {
        byte[][] Files(string folder) =>
            Directory.GetFiles(Path.Combine(seedRoot, folder)).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();

        return
        [
            new("csv", Files("csv"), Csv, IsText: true),
            new("binary-config", [FuzzRecord.Seed()], BinaryConfig, IsText: false),
            new("framing", FramingSeeds(), Framing, IsText: false),
            new("framing-lines", [Encoding.UTF8.GetBytes("hello\nworld 中\n\npartial")], FramingLines, IsText: true),
            new("manifest", [ManifestSeed()], data => Guard(() => ManifestSerializer.Deserialize(data), IsFormatError), IsText: false),
            new("manifest-resealed", [ManifestSeed(), Overlong(ManifestSeed(), 8)], data => Guard(() => ManifestSerializer.Deserialize(Resealed(data)), IsFormatError), IsText: false),
            new("builtin-list", [.. Files("builtin-list"), BuiltinFileList.Write(["Assembly/Hotfix.dll.bytes", "Config/Tables.csv", "名前.txt"]), [1, 0, 0, 0, 0x81, 0x00, 0x61]],
                data => Guard(() => BuiltinFileList.Read(data), IsFormatError), IsText: false),
            new("bundle", [BundleSeed(), Overlong(BundleSeed(), BundleFile.DataOffset + 8)], Bundle, IsText: false),
            new("release", [Encoding.UTF8.GetBytes(ReleaseSeed())], data => Guard(() => PackageRelease.Parse(data), IsFormatError), IsText: true),
            new("root", [Encoding.UTF8.GetBytes(RootSeed())], data => Guard(() => RootDocument.Parse(data), IsFormatError), IsText: true),
            new("pointer", [Encoding.UTF8.GetBytes(PointerSeed())], data => Guard(() => PackagePointer.Parse(data), IsFormatError), IsText: true),
            new("remote-config-answer", RemoteConfigSeeds(Path.Combine(seedRoot, "remote-config", "devservices.json")), RemoteConfigAnswer, IsText: true),
            new("launch-settings", Files("launch-settings"), data => Guard(() => LaunchSettings.Parse(Text(data)), e => e is InvalidDataException), IsText: true),
            new("hotfix-settings", Files("hotfix-settings"), data => Guard(() => HotfixCodeSettings.Parse(Text(data)), e => e is InvalidDataException), IsText: true),
            new("template", Files("template"), data => Guard(() => Template.Parse("Fuzz/Template", Text(data), NoAssets.Instance), e => e is TemplateException), IsText: true),
            new("scene", Files("scene"), data => Guard(() => Template.Parse("Fuzz/Scene", Text(data), NoAssets.Instance, isScene: true), e => e is TemplateException), IsText: true),
        ];
    }

    // Text as the readers get it: UTF-8 decoded with replacement, as a file or an HTTP body is.
    private static string Text(byte[] data) => Encoding.UTF8.GetString(data);

    private static bool IsFormatError(Exception e) => e is PackageFormatException;

    // The CSV dialect documents no exception: an unclosed quote is logged and the row still read.
    private static void Csv(byte[] data)
    {
        var table = new CsvDataParser().Parse(data);
        _ = table.DataRows.Count;
    }

    private static void BinaryConfig(byte[] data) => Guard(() => new BinaryGameConfigParser().Parse<FuzzRecord>(data), IsBinaryConfigError);

    // The binary format's errors, each with the condition that makes it the right one.
    internal static bool IsBinaryConfigError(Exception e) => e switch
    {
        EndOfStreamException => true,
        ArgumentOutOfRangeException { ParamName: "capacity" } => true,
        ArgumentOutOfRangeException => false,
        // A repeated dictionary key, and nothing else of this type.
        ArgumentException a when a.GetType() == typeof(ArgumentException) => a.Message.Contains("same key", StringComparison.Ordinal),
        // A malformed 7-bit length prefix, and an invalid decimal.
        FormatException => true,
        // A text length prefix that is negative as signed 32-bit.
        IOException io when io.GetType() == typeof(IOException) => io.Message.Contains("string length", StringComparison.Ordinal),
        _ => false,
    };

    private static byte[][] FramingSeeds()
    {
        var serializer = new DefaultNetPackageSerializer(new DefaultTovuNetPackageFactory(), 4);
        var frames = Enumerable.Range(0, 3)
            .SelectMany(i => serializer.Serialize(new DefaultTovuNetPackage { ProtoId = 100 + i, SessionId = (uint)i, Data = Encoding.UTF8.GetBytes("body " + i) }))
            .ToArray();
        return [frames];
    }

    // Received bytes arrive in pieces; each piece goes to the same serializer, as the receive loop does.
    private static void Framing(byte[] data)
    {
        var serializer = new DefaultNetPackageSerializer(new DefaultTovuNetPackageFactory(), 4, 1024 * 1024);
        foreach (var piece in Pieces(data))
        {
            Guard(() => serializer.Deserialize(piece, piece.Length), e => e is InvalidDataException);
        }
    }

    private static void FramingLines(byte[] data)
    {
        var serializer = new LineNetPackageSerializer(new RawNetPackageFactory(), 4096);
        foreach (var piece in Pieces(data))
        {
            Guard(() => serializer.Deserialize(piece, piece.Length), e => e is InvalidDataException);
        }
    }

    private static IEnumerable<byte[]> Pieces(byte[] data)
    {
        var cut = data.Length / 3;
        yield return data[..cut];
        yield return data[cut..];
    }

    private static byte[] ManifestSeed()
    {
        var digest = Convert.ToHexStringLower(SHA256.HashData("bundle"u8));
        return ManifestSerializer.Serialize(new PackageManifest("DefaultPackage", "1.0.0-1a2b3c4d",
            [new BundleInfo(digest + ".bundle", 1234, digest)],
            [
                new AssetInfo("Assets/GameRes/Config/Tables.csv", EAssetKind.Text, 0, []),
                new AssetInfo("Assets/GameRes/UI/Atlas.png", EAssetKind.Texture, 0, ["Assets/GameRes/UI/Atlas.atlas.json"]),
            ]));
    }

    // The checksum turns nearly every mutation away at the door; with it recomputed, the fields behind it are reached.
    private static byte[] Resealed(byte[] data)
    {
        if (data.Length < 36)
        {
            return data;
        }

        var body = data.AsSpan(0, data.Length - 32);
        return [.. body, .. SHA256.HashData(body)];
    }

    // The length prefix at offset "at" made one byte longer than its shortest form: a format error that must stay one.
    private static byte[] Overlong(byte[] data, int at) => [.. data[..at], (byte)(data[at] | 0x80), 0x00, .. data[(at + 1)..]];

    private static byte[] BundleSeed()
    {
        var bundle = BundleFile.Write([("Assets/GameRes/a.txt", "alpha"u8.ToArray()), ("Assets/GameRes/名前.json", "{}"u8.ToArray())]);
        return bundle;
    }

    // A bundle is read from a file: the input goes to a temporary file first.
    private static void Bundle(byte[] data)
    {
        var path = Path.Combine(Path.GetTempPath(), "tovu-fuzz-" + Environment.ProcessId + "-" + Environment.CurrentManagedThreadId + ".bundle");
        File.WriteAllBytes(path, data);
        try
        {
            Guard(() => BundleFile.ReadFiles(path, BundleFile.DataOffset, 4096, ["Assets/GameRes/a.txt", "Assets/GameRes/名前.json"]), IsFormatError);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static string ReleaseSeed()
    {
        var digest = Convert.ToHexStringLower(SHA256.HashData("x"u8));
        return $"""
            tovu-release 2
            package DefaultPackage
            version 1.0.0-1a2b3c4d
            release 7
            expires 2027-01-02T21:59:00Z
            manifest DefaultPackage_1.0.0-1a2b3c4d.manifest 1024 {digest}
            assembly Hotfix.dll {digest}
            signature {digest} {Convert.ToBase64String(new byte[64])}

            """.Replace("\r\n", "\n", StringComparison.Ordinal);
    }

    private static string RootSeed()
    {
        // A fixed public key, so every run mutates the same seed.
        var spki = Convert.FromBase64String("MFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAEcz7XaGInYJc925dOZx7EB/u0Cki2Ewh8Swz6PFZEjc7cetx26uqd4dG/XpRu02n/7xup9CDquHa6phXv6pB1Lg==");
        var id = Convert.ToHexStringLower(SHA256.HashData(spki));
        return $"""
            tovu-root 1
            version 1
            expires 2027-01-02T21:59:00Z
            key {id} {Convert.ToBase64String(spki)}
            role root 1 {id}
            role release 1 {id}
            role timestamp 1 {id}
            signature {id} {Convert.ToBase64String(new byte[64])}

            """.Replace("\r\n", "\n", StringComparison.Ordinal);
    }

    private static string PointerSeed()
    {
        var digest = Convert.ToHexStringLower(SHA256.HashData("x"u8));
        return $"""
            tovu-pointer 1
            package DefaultPackage
            version 1.0.0-1a2b3c4d
            release 7
            release-file 512 {digest}
            signed 2026-01-02T21:59:00Z
            expires 2026-01-16T21:59:00Z
            signature {digest} {Convert.ToBase64String(new byte[64])}

            """.Replace("\r\n", "\n", StringComparison.Ordinal);
    }

    private static byte[][] RemoteConfigSeeds(string devServicesSettings)
    {
        var config = JsonValueReader.Parse(File.ReadAllText(devServicesSettings), JsonValueReader.Lenient)!["Gateway"]!["Config"]!.AsObject();
        var answer = new JsonObject { ["code"] = 0 };
        foreach (var (key, value) in config)
        {
            answer[key] = value?.DeepClone();
        }

        return [Encoding.UTF8.GetBytes(answer.ToJsonString()), """{"code":1002,"msg":"bad sign"}"""u8.ToArray()];
    }

    // What one attempt does with an answer body: read it as JSON, take "code", store the configuration. Reading may
    // fail (the attempt is then retried), so may a "code" that is no 32-bit number; storing a parsed object may not.
    private static void RemoteConfigAnswer(byte[] data)
    {
        var answer = Guard(() => JsonValueReader.Parse(Text(data)), e => e is JsonException);
        if (answer is not JsonObject answerObject)
        {
            return;
        }

        if (answerObject.TryGetPropertyValue("code", out var code) && code is not null)
        {
            Guard(() => code.GetValue<int>(), e => e is InvalidOperationException or FormatException);
        }

        ProjectConfig.SetConfigs(answerObject);
        foreach (var (name, _) in answerObject)
        {
            _ = ProjectConfig.GetConfig<object?>(name, null);
        }
    }

    private sealed class NoAssets : IAssetSource
    {
        public static readonly NoAssets Instance = new();

        public object? Load(Type type, string path) => null;
    }
}
