using System.Globalization;
using CodeRuntime;
using Tovu.Client.Plugins.HotfixCode;
using Tovu.Core;
using Tovu.Hotfix.Contract;

namespace Tovu.Main;

/// <summary>Launch step 50: the metadata and hotfix assemblies out of the packages, verified, loaded and started.</summary>
public sealed class InitHotfixCode : ITask
{
    /// <summary>The hotfix assemblies in load order; <see cref="Run"/> appends the SDK adapters.</summary>
    public static readonly List<string> HotfixDllNameList = [.. HotfixAssemblyNames.Initial];

    /// <summary>The metadata assemblies in load order; filled from the settings' list when empty at the run.</summary>
    public static readonly List<string> AotDllNameList = [];

    /// <summary>The SDK adapter assemblies appended to <see cref="HotfixDllNameList"/> by a run, each once.</summary>
    public static readonly IReadOnlyList<string> SdkDllNames = HotfixAssemblyNames.SdkAdapters;

    private readonly HotfixCodeSettings? _settings;
    private readonly ICodeRuntime? _codeRuntime;

    /// <summary>A step over the built-in hotfix settings and a new code runtime.</summary>
    public InitHotfixCode()
    {
    }

    /// <summary>A step over the given settings and, when given, code runtime.</summary>
    public InitHotfixCode(HotfixCodeSettings settings, ICodeRuntime? codeRuntime = null)
    {
        _settings = settings;
        _codeRuntime = codeRuntime;
    }

    /// <inheritdoc />
    public int Order => LaunchTaskOrder.InitHotfixCode;

    /// <summary>The runtime the last run loaded the assemblies into.</summary>
    public static ICodeRuntime? CodeRuntime { get; private set; }

    /// <inheritdoc />
    public async Task<bool> Run()
    {
        LaunchConsole.Log("开始初始化热更代码运行时。。。");
        var start = TimeUtils.NowMs();
        var settings = _settings ?? HotfixCodeSettings.LoadBuiltin(GameHost.Host.RequireCurrent());
        // The game's own assembly is the one name a game changes; the build tools read the same setting.
        HotfixDllNameList[HotfixAssemblyNames.GameAssemblyIndex] = settings.GameAssembly;
        // A second run must not list an adapter twice: the duplicate would fail the byte map and with it the step.
        HotfixDllNameList.AddRange(SdkDllNames.Where(name => !HotfixDllNameList.Contains(name)).ToList());
        if (AotDllNameList.Count == 0)
        {
            AotDllNameList.AddRange(settings.MetadataAssemblies);
        }

        var loader = new HotfixAssemblyLoader(0, HotfixDllNameList, AotDllNameList, settings, _codeRuntime);
        CodeRuntime = loader.CodeRuntime;
        await loader.Run();
        LaunchConsole.Log(string.Format(CultureInfo.InvariantCulture, "初始化热更代码耗时: {0}ms", TimeUtils.NowMs() - start));
        return true;
    }
}
