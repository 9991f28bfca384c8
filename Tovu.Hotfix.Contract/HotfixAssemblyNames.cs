namespace Tovu.Hotfix.Contract;

/// <summary>
/// The hotfix assemblies' file names inside the packages, in load order. The launcher loads them and the build tools
/// pack them, so both take them from here; only the game's own assembly (the third) is a setting.
/// </summary>
public static class HotfixAssemblyNames
{
    /// <summary>The game's assembly when the settings name none.</summary>
    public const string DefaultGameAssembly = "Hotfix.dll";

    /// <summary>Index of the game's assembly in <see cref="Initial"/>.</summary>
    public const int GameAssemblyIndex = 2;

    /// <summary>The first three, with the default game assembly.</summary>
    public static IReadOnlyList<string> Initial { get; } = ["Tovu.Client.dll", "Tovu.Client.SDK.dll", DefaultGameAssembly];

    /// <summary>The SDK adapters, loaded after the game's assembly.</summary>
    public static IReadOnlyList<string> SdkAdapters { get; } =
    [
        "Tovu.Client.SDK.ThirdPay.dll",
        "Tovu.Client.SDK.Wechat.dll",
        "Tovu.Client.SDK.CSJ.dll",
        "Tovu.Client.SDK.Tovu.dll",
        "Tovu.Client.SDK.TapTap.dll",
        "Tovu.Client.SDK.AppsFlyer.dll",
        "Tovu.Client.SDK.Oaid.dll",
        "Tovu.Client.SDK.Gravity.dll",
    ];

    /// <summary>The whole list in load order, with <paramref name="gameAssembly"/> third (the default when null or blank).</summary>
    public static IReadOnlyList<string> All(string? gameAssembly)
    {
        var list = Initial.ToList();
        list[GameAssemblyIndex] = string.IsNullOrWhiteSpace(gameAssembly) ? DefaultGameAssembly : gameAssembly;
        list.AddRange(SdkAdapters);
        return list;
    }
}
