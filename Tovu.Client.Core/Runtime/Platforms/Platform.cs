using System.Security.Cryptography;
using GameHost;

namespace Tovu.Client.Platforms;

/// <summary>
/// Device facts and actions from the host platform's native code, reached through the host's native-call layer
/// (the Java bridge on Android; settings on the desktop).
/// </summary>
public static class Platform
{
    /// <summary>The app's own native tool class.</summary>
    public const string PlatformToolClass = "com.tovu.PlatformTool";

    /// <summary>The engine player class that exposes the current Android activity.</summary>
    public const string PlayerClass = "com.tovu.gamehost.HostPlayer";

    /// <summary>Android's build version class.</summary>
    public const string BuildVersionClass = "android.os.Build$VERSION";

    private const int GetSignatures = 0x40;
    private const int GetSigningCertificates = 0x08000000;

    /// <summary>The system language, from the native tool.</summary>
    public static string? GetSystemLanguage() => Native.CallStatic<string>(PlatformToolClass, "getSystemLanguage");

    /// <summary>The configured "region" when set, otherwise the system country code.</summary>
    public static string? GetCountryCode()
    {
        var region = ProjectConfig.GetConfig<string?>("region", null);
        return string.IsNullOrEmpty(region) ? Native.CallStatic<string>(PlatformToolClass, "getSystemCountryCode") : region;
    }

    /// <summary>The SIM card's country code.</summary>
    public static string? GetSimCountryCode() => Native.CallStatic<string>(PlatformToolClass, "getSimCountryCode");

    /// <summary>The country name.</summary>
    public static string? GetCountryName() => Native.CallStatic<string>(PlatformToolClass, "getCountryName");

    /// <summary>Opens the system settings.</summary>
    public static void JumpToSetting() => Native.CallStatic(PlatformToolClass, "JumpToSetting");

    /// <summary>The host's unique device identifier.</summary>
    public static string GetDeviceId() => EngineConsole.Host.Device.UniqueId;

    /// <summary>Always true in this build.</summary>
    public static bool IsWechatInstalled() => true;

    /// <summary>Does nothing in this build.</summary>
    public static void RequireIDFA()
    {
    }

    /// <summary>Does nothing in this build.</summary>
    public static void JumpToIDFASetting()
    {
    }

    /// <summary>Always 0 in this build.</summary>
    public static int GetIDFAAuthorizationStatus() => 0;

    /// <summary>Always "null" in this build.</summary>
    public static string GetIDFA() => "null";

    /// <summary>"iOS", "Android", "Windows", "Mac", "Linux" or "Unknown", from the host's operating-system description.</summary>
    public static string GetOs() => GetOs(EngineConsole.Host.Device.OperatingSystem);

    /// <summary>
    /// The SHA-1 fingerprint of the application's signing certificate as upper-case hex, or null when the platform
    /// yields no certificate.
    /// </summary>
    public static string? GetSignCode()
    {
        var native = Native;
        var activity = native.GetStatic<NativeObject>(PlayerClass, "currentActivity");
        var packageManager = activity?.Call<NativeObject>("getPackageManager");
        var packageId = EngineConsole.Host.Application.PackageId;
        var sdkInt = native.GetStatic<int>(BuildVersionClass, "SDK_INT");
        EngineConsole.Log("getSignCode SDK_INT " + sdkInt);
        if (packageManager == null)
        {
            return null;
        }

        NativeObject? signatures;
        if (sdkInt > 27)
        {
            var signingInfo = packageManager.Call<NativeObject>("getPackageInfo", packageId, GetSigningCertificates)?.Get<NativeObject>("signingInfo");
            if (signingInfo == null)
            {
                return null;
            }

            signatures = signingInfo.Call<bool>("hasMultipleSigners")
                ? signingInfo.Call<NativeObject>("getApkContentsSigners")
                : signingInfo.Call<NativeObject>("getSigningCertificateHistory");
        }
        else
        {
            signatures = packageManager.Call<NativeObject>("getPackageInfo", packageId, GetSignatures)?.Get<NativeObject>("signatures");
        }

        // A Java array travels as a handle with a length and an element accessor.
        if (signatures == null || signatures.Get<int>("length") <= 0)
        {
            return null;
        }

        var certificate = signatures.Call<NativeObject>("get", 0)?.Call<byte[]>("toByteArray");
        if (certificate == null || certificate.Length == 0)
        {
            return null;
        }

        return Convert.ToHexString(SHA_1(certificate));
    }

    /// <summary>The SHA-1 digest of <paramref name="data"/>.</summary>
    public static byte[] SHA_1(byte[] data) => SHA1.HashData(data);

    /// <summary>The SHA-256 digest of <paramref name="data"/>.</summary>
    public static byte[] SHA_256(byte[] data) => SHA256.HashData(data);

    /// <summary>Asks the host to quit.</summary>
    public static void Quit() => EngineConsole.Host.Application.Quit();

    /// <summary>Maps an operating-system description to the platform name; the tests run in this order.</summary>
    internal static string GetOs(string description)
    {
        if (description.Contains("iPhone", StringComparison.Ordinal) || description.Contains("iPad", StringComparison.Ordinal)
            || description.Contains("iOS", StringComparison.Ordinal))
        {
            return "iOS";
        }

        if (description.Contains("Android", StringComparison.Ordinal))
        {
            return "Android";
        }

        if (description.Contains("Windows", StringComparison.Ordinal))
        {
            return "Windows";
        }

        if (description.Contains("Mac", StringComparison.Ordinal))
        {
            return "Mac";
        }

        return description.Contains("Linux", StringComparison.Ordinal) ? "Linux" : "Unknown";
    }

    private static INativeBridge Native => EngineConsole.Host.Native;
}
