using System.Security.Cryptography;
using System.Text.Json.Nodes;
using JsonValues;
using PackageSystem;
using Signing;
using Tovu.Core;

namespace Tovu.Main;

/// <summary>
/// Runs, on the thread pool while the window opens, one small instance of each kind of work the first launch steps
/// do on the main thread (signing, encrypting and writing the remote-configuration request, reading its answer) and
/// of the signed-content checks the package steps do (reading and verifying a root, a release and a pointer), so
/// their first-use cost (about 10 ms each) is paid where nobody waits for it. Nothing it does is kept.
/// </summary>
public static class LaunchWarmUp
{
    /// <summary>Starts the warm-up and returns at once; its outcome is never reported.</summary>
    public static void Start() => _ = Task.Run(Run);

    // A root, a release and a pointer signed with a throw-away key, written and read back as the package start and
    // the update check read theirs (parsers, key import, signature checks).
    private static void WarmSignedDocuments()
    {
        try
        {
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var role = (string name) => new TrustRole(name, [TrustKey.FromSubjectPublicKeyInfo(key.ExportSubjectPublicKeyInfo())], 1);
            var now = DateTimeOffset.UtcNow;
            var root = new RootDocument(1, now.AddDays(1), role(RootDocument.RootRole), role(RootDocument.ReleaseRole), role(RootDocument.TimestampRole), []);
            root = RootDocument.Parse(root.WithSignatures([DocumentSignature.Sign(key, root.Payload)]).ToBytes());
            _ = root.CheckAnchor(root.Root.Keys[0]);
            var release = new PackageRelease(new ReleaseContent("WarmUp", "1", 1, new string('0', 64), [new ReleaseAssembly("WarmUp.dll", new string('0', 64))]), 1, now.AddDays(1), []);
            release = PackageRelease.Parse(release.WithSignatures([DocumentSignature.Sign(key, release.Payload)]).ToBytes());
            _ = new ReleaseVerifier(root.Release).Check(release, "WarmUp", "1");
            var pointer = PackagePointer.To(release, now, now.AddDays(1));
            pointer = PackagePointer.Parse(pointer.WithSignatures([DocumentSignature.Sign(key, pointer.Payload)]).ToBytes());
            _ = root.Timestamp.Check(pointer.Payload, pointer.Signatures);
        }
        catch (Exception e) when (e is CryptographicException or PackageFormatException or ArgumentException or PlatformNotSupportedException)
        {
            // Only a head start: the package steps report their own faults.
        }
    }

    /// <summary>
    /// Loads the platform's crypto library on the thread pool and returns at once: called first thing, so the settings
    /// check after the command line finds it loaded when it imports the verification key (about 10 ms less before the
    /// window). The parse meanwhile is managed code, which does not contend with the native load.
    /// </summary>
    public static void StartCrypto() => _ = Task.Run(static () =>
    {
        try
        {
            using var key = ECDsa.Create();
            SHA256.HashData([0]);
        }
        catch (Exception e) when (e is CryptographicException or PlatformNotSupportedException)
        {
            // The check that follows reports a key it cannot use.
        }
    });

    private static void Run()
    {
        WarmSignedDocuments();
        try
        {
            var param = new JsonObject { ["proj_id"] = 1, ["query_time"] = 1L, ["sign"] = CodecUtils.Md5String("warm-up") };
            var encrypted = CodecUtils.Base64(CodecUtils.AESEncrypt(StringUtils.StringToBytes(param.ToJsonString()), "warm-up"));
            var body = new JsonObject { ["version"] = 1, ["param"] = encrypted };
            var answer = JsonValueReader.Parse(body.ToJsonString());
            CodecUtils.AESDecrypt(Convert.FromBase64String(answer?["param"]?.GetValue<string>() ?? ""), "warm-up");
        }
        catch (Exception e) when (e is CryptographicException or System.Text.Json.JsonException or FormatException or InvalidOperationException)
        {
            // Only a head start: the real request reports its own faults.
        }
    }
}
