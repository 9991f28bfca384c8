using GameHost;
using Tovu.Client;
using Tovu.Client.Platforms;
using Tovu.Client.Plugins.Globalization;
using Tovu.Client.Plugins.HotfixCode;
using Tovu.Core;

namespace Tovu.Main;

/// <summary>
/// The launch screen's controller: sets the application up, turns the launch events into display operations
/// and runs the launch steps in order.
/// </summary>
public sealed class UIEnter : Component
{
    /// <summary>Animation time of every fake-progress step, in seconds.</summary>
    public const float ProgressAnimTime = 0.25f;

    /// <summary>Log prefix of the remote-configuration step.</summary>
    public const string RemoteConfigLogPrefix = "[远端配置]";

    // Keyed by the step class itself: a class of other code with the same bare name gets no fake progress.
    private static readonly Dictionary<Type, float> _fakeProgress = new()
    {
        [typeof(RequestRemoteProjectConfig)] = 0.10f,
        [typeof(RequestRemoteProjectConfigNew)] = 0.10f,
        [typeof(CheckForceUpdate)] = 0.15f,
        [typeof(InitPackages)] = 0.20f,
        [typeof(CheckHotfixUpdate)] = 0.25f,
        [typeof(InitHotfixCode)] = 0.30f,
        [typeof(EnterHotfix)] = 0.35f,
    };

#pragma warning disable CS0649, IDE0044 // Bound by the launch scene.
    private UILaunch? _uiLaunch;
#pragma warning restore CS0649, IDE0044

    private Tween? _progressTween;
    private TaskExecutor? _taskExecutor;
    private Type? _currentStep;
    private readonly List<(Type Type, Action<IEventMessage> Handler)> _handlers = [];

    /// <summary>Gateway addresses and secrets; read from the built-in "LaunchSettings" when not set before the start.</summary>
    public LaunchSettings? Settings { get; set; }

    /// <summary>The hotfix loader's settings; the built-in "HotfixCodeSettings" when not set before the start.</summary>
    public HotfixCodeSettings? HotfixSettings { get; set; }

    /// <summary>
    /// The launcher's own steps ordered after this one are left out, for a launch that stops early; all six run by
    /// default.
    /// </summary>
    public int LastStepOrder { get; set; } = LaunchTaskOrder.EnterHotfix;

    /// <summary>
    /// Steps added after the launcher's own, before the run (tests and other code plug in here). A step of the same
    /// class as one of the launcher's own replaces it, so a configured instance can stand in for the default one.
    /// </summary>
    public List<ITask> ExtraTasks { get; } = [];

    /// <summary>
    /// A fault of the application's own files found before the start (the settings check): when set, no step runs; the
    /// log says why and the player sees the quit-only panel <c>BuildinTextId.LaunchFault</c>.
    /// </summary>
    public string? StartupFault { get; set; }

    /// <summary>The executor of the launch steps, once the start has created it.</summary>
    public TaskExecutor? TaskExecutor => _taskExecutor;

    /// <summary>Completes when the start operation has finished (or failed).</summary>
    public Task? Launch { get; private set; }

    /// <summary>The view.</summary>
    public UILaunch? View => _uiLaunch;

    /// <inheritdoc />
    protected override void OnStart() => Launch = StartAsync();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        var bus = Engine.Contains<EventManager>() ? EventManager.Instance : null;
        foreach (var (type, handler) in _handlers)
        {
            bus?.RemoveListener(type, handler);
        }
        _handlers.Clear();
        _progressTween?.Stop();
    }

    // The application's root key anchors the root of trust of the packages (and through them of the assemblies): the
    // given settings' key, else the application's own. Without one the package step refuses to start.
    private string? RootKey()
    {
        if (HotfixSettings is not null)
        {
            return HotfixSettings.AssemblyPublicKey;
        }

        try
        {
            return HotfixCodeSettings.LoadBuiltin(Host).AssemblyPublicKey;
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException)
        {
            return null;
        }
    }

    private async Task StartAsync()
    {
        try
        {
            await new InitGame().Run();
            Subscribe();
            if (StartupFault is not null)
            {
                Host.Console.LogError("Launch stopped before the first step: " + StartupFault);
                _uiLaunch?.ShowMessage(BuildinTextId.LaunchFault, Platform.Quit);
                return;
            }

            var settings = Settings ??= LaunchSettings.Parse(
                Host.Resources.Load<TextAsset>(LaunchSettings.ResourcePath)?.Text
                ?? throw new InvalidOperationException("Built-in resource LaunchSettings is missing"));
            _taskExecutor = new TaskExecutor { BeforeDoActionCallback = OnBeforeStep };
            ITask[] steps =
            [
                new RequestRemoteProjectConfigNew(RemoteConfigLogPrefix,
                    settings.PickGatewayUrl(ProjectConfig.IsTest, ProjectConfig.IsInternational),
                    settings.GatewayAesPassword, settings.GatewaySignKey),
                new CheckForceUpdate(),
                new InitPackages(RootKey()),
                new CheckHotfixUpdate(),
                HotfixSettings is null ? new InitHotfixCode() : new InitHotfixCode(HotfixSettings),
                new EnterHotfix(),
            ];
            var replaced = ExtraTasks.Select(t => t.GetType()).ToHashSet();
            foreach (var step in steps.Where(s => s.Order <= LastStepOrder && !replaced.Contains(s.GetType())))
            {
                _taskExecutor.AddTask(step);
            }
            foreach (var task in ExtraTasks)
            {
                _taskExecutor.AddTask(task);
            }
            await _taskExecutor.Run();
        }
        catch (Exception e)
        {
            // Nothing after a throw can mend it on this run (a broken setting, a missing built-in file): say so and
            // offer the one way out rather than a frozen bar. The log names the step and the cause.
            Host.Console.LogError("Launch stopped in " + (_currentStep?.Name ?? nameof(InitGame)) + ": " + e.Message);
            Host.Console.LogException(e);
            _uiLaunch?.ShowMessage(FaultTextId(e), Platform.Quit);
            throw;
        }
    }

    /// <summary>
    /// The quit-only panel's text for a step that threw: a full drive says so (the package system could not start for
    /// want of room); anything else is the application's own fault.
    /// </summary>
    internal static int FaultTextId(Exception e)
    {
        for (var cause = (Exception?)e; cause is not null; cause = cause.InnerException)
        {
            if (cause is PackageSystem.PackageException { Kind: PackageSystem.EDownloadErrorKind.DiskFull })
            {
                return BuildinTextId.DiskFull;
            }
        }

        return BuildinTextId.LaunchFault;
    }

    private void OnBeforeStep(int index, int count, Type taskType)
    {
        _currentStep = taskType;
        if (_fakeProgress.TryGetValue(taskType, out var progress))
        {
            LaunchEvents.Bus.SendMessage(new UpdateFakeProgressEvent { Progress = progress, Time = ProgressAnimTime });
        }
    }

    private void Subscribe()
    {
        On<ShowConfirmPanelEvent>(e => _uiLaunch?.ShowTips(e.Title, e.Content, e.ConfirmBtnContent, e.CancelBtnContent, e.ConfirmAction, e.CancelAction));
        On<UpdateFakeProgressEvent>(OnFakeProgress);
        On<ShowProgressStepLaterEvent>(e => _uiLaunch?.ShowProgressStepLater(e.ProgressStepMsg));
        On<UpdateProgressEvent>(e =>
        {
            // The download's own figure wins: a fake-progress animation still running would pull the bar off it.
            _progressTween?.Stop();
            _progressTween = null;
            _uiLaunch?.SetProgress(Math.Min(e.Progress, 1));
            _uiLaunch?.SetTips(e.Tips);
        });
        On<StartHotfixEvent>(_ => { });
        On<StartLaunchEvent>(_ => { });
        On<RefreshUILaunchEvent>(e =>
        {
            if (e.Tips is not null)
            {
                _uiLaunch?.SetTips(e.Tips);
            }
        });
        On<DestroyUILaunchEvent>(_ => Object.Destroy());
        On<ForceUpdateEvent>(e => ShowPanel(BuildinTextId.NewVersionTip, () =>
        {
            Host.Application.OpenUrl(e.Url ?? "");
            Platform.Quit();
        }));
        On<NetworkErrorEvent>(_ => ShowPanel(BuildinTextId.NetworkError, Platform.Quit));
        On<ShowQuitPanelEvent>(e => _uiLaunch?.ShowMessage(e.TextId, Platform.Quit));
    }

    // The tips line says what the panel says, so no step's announcement is left behind it.
    private void ShowPanel(int textId, Action callBack)
    {
        _uiLaunch?.ShowTips(textId, callBack);
        _uiLaunch?.SetTips(_uiLaunch.PanelContent?.Value);
    }

    private void OnFakeProgress(UpdateFakeProgressEvent e)
    {
        Host.Console.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "UpdateFakeProgressEvent {0}", e.Progress));
        var view = _uiLaunch;
        if (view is null)
        {
            return;
        }
        // A running animation stops where it is; the next starts from there.
        _progressTween?.Stop();
        _progressTween = Host.Tweens.To(view.Progress, Math.Min(e.Progress, 1), e.Time, view.SetProgress);
    }

    private void On<T>(Action<T> reaction) where T : IEventMessage
    {
        void Handler(IEventMessage message) => reaction((T)message);
        LaunchEvents.Bus.AddListener<T>(Handler);
        _handlers.Add((typeof(T), Handler));
    }
}
