using System.Globalization;

namespace Tovu.Client.Platforms;

/// <summary>
/// Answers for the host's desktop native-call layer, so that <see cref="Platform"/> works on the desktop the way it
/// does over the Java bridge: the application puts them into its host options from its settings.
/// </summary>
public static class DesktopNativeAnswers
{
    private const string ActivityClass = "android.app.Activity";
    private const string PackageManagerClass = "android.content.pm.PackageManager";
    private const string PackageInfoClass = "android.content.pm.PackageInfo";
    private const string SigningInfoClass = "android.content.pm.SigningInfo";
    private const string SignatureArrayClass = "android.content.pm.Signature[]";
    private const string SignatureClass = "android.content.pm.Signature";

    /// <summary>
    /// Adds, where the settings gave none, the system language and country of <paramref name="culture"/>
    /// (the OS locale by default); the SIM country defaults to the same country.
    /// </summary>
    public static void AddLocaleDefaults(IDictionary<string, string> answers, CultureInfo? culture = null)
    {
        culture ??= CultureInfo.CurrentUICulture;
        var country = CountryOf(culture);
        answers.TryAdd(Key(Platform.PlatformToolClass, "getSystemLanguage"), LanguageTagOf(culture));
        if (country.Length > 0)
        {
            answers.TryAdd(Key(Platform.PlatformToolClass, "getSystemCountryCode"), country);
            answers.TryAdd(Key(Platform.PlatformToolClass, "getSimCountryCode"), country);
        }
    }

    /// <summary>Answers the signing-certificate walk of <see cref="Platform.GetSignCode"/> with one certificate.</summary>
    public static void AddSigningCertificate(IDictionary<string, string> answers, byte[] certificate, int sdkInt = 33)
    {
        answers[Key(Platform.PlayerClass, "currentActivity")] = ActivityClass;
        answers[Key(ActivityClass, "getPackageManager")] = PackageManagerClass;
        answers[Key(Platform.BuildVersionClass, "SDK_INT")] = sdkInt.ToString(CultureInfo.InvariantCulture);
        answers[Key(PackageManagerClass, "getPackageInfo")] = PackageInfoClass;
        answers[Key(PackageInfoClass, "signingInfo")] = SigningInfoClass;
        answers[Key(PackageInfoClass, "signatures")] = SignatureArrayClass;
        answers[Key(SigningInfoClass, "hasMultipleSigners")] = "false";
        answers[Key(SigningInfoClass, "getSigningCertificateHistory")] = SignatureArrayClass;
        answers[Key(SigningInfoClass, "getApkContentsSigners")] = SignatureArrayClass;
        answers[Key(SignatureArrayClass, "length")] = certificate.Length == 0 ? "0" : "1";
        answers[Key(SignatureArrayClass, "get")] = SignatureClass;
        answers[Key(SignatureClass, "toByteArray")] = Convert.ToBase64String(certificate);
    }

    /// <summary>
    /// The locale as a phone reports it: Chinese carries its script ("zh-Hant-TW", "zh-Hans-CN"), which the
    /// language choice reads; desktop culture names ("zh-TW") leave the script implicit.
    /// </summary>
    internal static string LanguageTagOf(CultureInfo culture)
    {
        var name = culture.Name;
        if (culture.TwoLetterISOLanguageName != "zh" || name.Contains("-Hans", StringComparison.OrdinalIgnoreCase)
            || name.Contains("-Hant", StringComparison.OrdinalIgnoreCase))
        {
            return name;
        }

        for (var parent = culture.Parent; parent.Name.Length > 0; parent = parent.Parent)
        {
            if (parent.Name is "zh-Hans" or "zh-Hant")
            {
                var region = CountryOf(culture);
                return region.Length > 0 ? parent.Name + "-" + region : parent.Name;
            }
        }

        return name;
    }

    private static string Key(string className, string member) => className + "." + member;

    private static string CountryOf(CultureInfo culture)
    {
        if (culture.IsNeutralCulture || culture.Name.Length == 0)
        {
            return string.Empty;
        }

        try
        {
            return new RegionInfo(culture.Name).TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return string.Empty;
        }
    }
}
