using System.Globalization;
using CodeRuntime;
using Tovu.Client.Platforms;
using Tovu.Client.Plugins.Globalization;
using Tovu.Client.Plugins.HotfixCode;
using Tovu.Core;
using Tovu.Hotfix.Contract;

namespace Tovu.Main;

/// <summary>
/// Launch step 50: the metadata and hotfix assemblies out of the packages, verified, loaded and started. When the
/// version's code fails, the version is marked bad and the code of the last good version loads instead; with none to
/// return to, the player may retry the update or quit. Faults of the application's own settings end in a message
/// whose only button quits.
/// </summary>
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
        var problems = settings.Problems();
        if (problems.Count > 0)
        {
            return LaunchFault("HotfixCodeSettings." + problems[0]);
        }

        // The game's own assembly is the one name a game changes; the build tools read the same setting.
        HotfixDllNameList[HotfixAssemblyNames.GameAssemblyIndex] = settings.GameAssembly;
        // A second run must not list an adapter twice: the duplicate would fail the byte map and with it the step.
        HotfixDllNameList.AddRange(SdkDllNames.Where(name => !HotfixDllNameList.Contains(name)).ToList());
        if (AotDllNameList.Count == 0)
        {
            AotDllNameList.AddRange(settings.MetadataAssemblies);
        }

        while (true)
        {
            EVersionFallback fallback;
            if (HotfixVersionGuard.IsActiveVersionBad())
            {
                // An earlier start failed on this version: its code is not run again.
                fallback = HotfixVersionGuard.OnActiveVersionBad();
            }
            else
            {
                var loader = new HotfixAssemblyLoader(0, HotfixDllNameList, AotDllNameList, settings, _codeRuntime ?? ActiveReleaseRuntime());
                CodeRuntime = loader.CodeRuntime;
                try
                {
                    await loader.Run();
                    break;
                }
                catch (Exception e)
                {
                    GameHost.Host.RequireCurrent().Console.LogException(e);
                    var failure = loader.Failure ?? new HotfixLoadFailure(EHotfixFailure.Content, null, false, e);
                    if (failure.Kind == EHotfixFailure.Settings)
                    {
                        return LaunchFault(failure.Describe());
                    }

                    fallback = HotfixVersionGuard.OnVersionFailure(failure.Describe(), failure.AssembliesLoaded);
                }
            }

            switch (fallback)
            {
                case EVersionFallback.Reload:
                    continue;
                case EVersionFallback.Restart:
                    LaunchEvents.Bus.PostMessage(new ShowQuitPanelEvent { TextId = BuildinTextId.RestartRequired });
                    return false;
                case EVersionFallback.Refetch:
                    await RetryUpdate(BuildinTextId.NetworkError);
                    break;
                default:
                    await RetryUpdate(BuildinTextId.UpdateDamaged);
                    break;
            }
        }

        LaunchConsole.Log(string.Format(CultureInfo.InvariantCulture, "初始化热更代码耗时: {0}ms", TimeUtils.NowMs() - start));
        return true;
    }

    /// <summary>
    /// A code runtime that verifies the assemblies of the active version: signed by the release role that verified its
    /// release, and each listed there under its name with its digest. Null for an unsigned package, whose assemblies
    /// the settings' key itself must have signed.
    /// </summary>
    private static DefaultCodeRuntime? ActiveReleaseRuntime()
    {
        var package = HotfixVersionGuard.Package;
        return package is { ActiveRelease: { } release, ActiveReleaseRole: { } role }
            ? new DefaultCodeRuntime(new EcdsaAssemblyVerifier(role, release.Assemblies.ToDictionary(a => a.Name, a => a.Sha256, StringComparer.Ordinal)))
            : null;
    }

    /// <summary>
    /// Asks the player to retry or quit, the question saying <paramref name="textId"/>; a retry runs the hot-update step
    /// again, which fetches what the active version lacks or a new version.
    /// </summary>
    internal static async Task RetryUpdate(int textId)
    {
        var retry = new TaskCompletionSource();
        var content = BuildinText.Get(textId);
        LaunchEvents.Bus.SendMessage(new RefreshUILaunchEvent(content));
        LaunchEvents.Bus.PostMessage(new ShowConfirmPanelEvent
        {
            Title = BuildinText.Get(BuildinTextId.Tips),
            Content = content,
            ConfirmBtnContent = BuildinText.Get(BuildinTextId.BtnRetry),
            CancelBtnContent = BuildinText.Get(BuildinTextId.BtnCancel),
            ConfirmAction = () => retry.TrySetResult(),
            CancelAction = Platform.Quit,
        });
        await retry.Task;
        await new CheckHotfixUpdate().Run();
    }

    // Every version would fail the same way: nothing is marked, and the player can only quit.
    private static bool LaunchFault(string cause)
    {
        LaunchConsole.LogError("The game code cannot load with this application's settings: " + cause);
        LaunchEvents.Bus.PostMessage(new ShowQuitPanelEvent { TextId = BuildinTextId.LaunchFault });
        return false;
    }
}
