namespace Tovu.Client.Plugins.HotfixCode.Tests.Support;

/// <summary>Sources of the hotfix assemblies the tests build, and the standard assembly lists.</summary>
public static class HotfixSources
{
    public static readonly string[] HotfixNames =
    [
        "Tovu.Client.dll", "Tovu.Client.SDK.dll", "Hotfix.dll", "Tovu.Client.SDK.ThirdPay.dll", "Tovu.Client.SDK.Wechat.dll",
        "Tovu.Client.SDK.CSJ.dll", "Tovu.Client.SDK.Tovu.dll", "Tovu.Client.SDK.TapTap.dll", "Tovu.Client.SDK.AppsFlyer.dll",
        "Tovu.Client.SDK.Oaid.dll", "Tovu.Client.SDK.Gravity.dll",
    ];

    private static readonly Dictionary<string, byte[]> Compiled = new(StringComparer.Ordinal);

    /// <summary>
    /// "Hotfix.dll": a run-on-load method that says whether the next assembly is loaded yet, a marked static method of a
    /// base class, a marked instance method, a watched factory type and an entry component.
    /// </summary>
    public static string Hotfix(string ns, bool throwOnLoad = false) => $$"""
        using System.Linq;
        namespace {{ns}}
        {
            public static class Out
            {
                public static void Log(string text) { GameHost.Host.RequireCurrent().Console.Log(text); }
            }

            public static class Boot
            {
                [GameHost.RunOnLoad]
                private static void Start()
                {
                    var context = System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(typeof(Boot).Assembly);
                    var loaded = context.Assemblies.Any(a => a.GetName().Name == "Tovu.Client.SDK.ThirdPay");
                    Out.Log("ran Hotfix.dll; ThirdPay loaded: " + loaded);
                    {{(throwOnLoad ? "throw new System.InvalidOperationException(\"boom in hotfix\");" : "")}}
                }
            }

            public class Base
            {
                [GameHost.RunOnLoad]
                private static void BaseHook() { Out.Log("ran BaseHook"); }
            }

            public class Derived : Base
            {
            }

            public class Instance
            {
                [GameHost.RunOnLoad]
                public void NotStatic() { Out.Log("ran NotStatic"); }
            }

            public static class GameAppEventDispatcherTovuFactory
            {
                [GameHost.RunOnLoad]
                private static void Marked() { Out.Log("ran Marked"); }

                private static void Unmarked() { }
            }

            public class EntryBehaviour : GameHost.Component
            {
                protected override void OnStart() { Out.Log("entry started: " + Object.Name); }
            }
        }
        """;

    /// <summary>The image of one hotfix assembly by file name: "Hotfix.dll" from <see cref="Hotfix"/>, the others markers.</summary>
    public static byte[] Image(string fileName, string ns = "Game", bool throwOnLoad = false)
    {
        var assemblyName = fileName[..^4];
        var source = fileName == "Hotfix.dll" ? Hotfix(ns, throwOnLoad) : null;
        var key = fileName + "|" + source;
        lock (Compiled)
        {
            if (!Compiled.TryGetValue(key, out var image))
            {
                image = source == null ? HotfixCompiler.CompileMarker(assemblyName) : HotfixCompiler.Compile(assemblyName, source);
                Compiled[key] = image;
            }

            return image;
        }
    }
}
