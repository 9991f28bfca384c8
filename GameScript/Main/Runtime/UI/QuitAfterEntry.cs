using GameHost;

namespace Tovu.Main;

/// <summary>
/// The smoke mode of a launcher (<c>--quit-after-entry</c>): quits once the game's entry ran and its first frames
/// passed without an exception (<see cref="ExitCode"/> 0), or as soon as the launch ends in a panel or a fault (1, with
/// <see cref="Cause"/>). A launch that never reaches either keeps running; the caller bounds the wait.
/// </summary>
public sealed class QuitAfterEntry : Component
{
    /// <summary>Frames the game runs after its entry before the launch counts as good.</summary>
    public const int SettleFrames = 30;

    private bool _hooked;
    private int _framesSinceEntry = -1;
    private int _framesSinceStop = -1;

    /// <summary>The launch watched; set before the first frame.</summary>
    public UIEnter? Enter { get; set; }

    /// <summary>0 once the game's entry ran, 1 when the launch ended in a panel or a fault; null while it runs.</summary>
    public int? ExitCode { get; private set; }

    /// <summary>Why the launch did not reach the game; null otherwise.</summary>
    public string? Cause { get; private set; }

    /// <summary>Watches <paramref name="enter"/> from an object of its own, which outlives the launch screen.</summary>
    public static QuitAfterEntry Watch(UIEnter enter)
    {
        ArgumentNullException.ThrowIfNull(enter);
        var watch = new SceneObject(nameof(QuitAfterEntry)).Add<QuitAfterEntry>();
        watch.Object.KeepAcrossScenes();
        watch.Enter = enter;
        return watch;
    }

    /// <summary>
    /// Writes the outcome as one line, "PROGRAM: the game's entry ran" on <paramref name="output"/> or "PROGRAM:
    /// --quit-after-entry: " and the cause on <paramref name="error"/>, and returns the exit code; a launch that ended
    /// otherwise (the window closed) counts as a failure.
    /// </summary>
    public int Report(string programName, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        if (ExitCode == 0)
        {
            output.WriteLine(programName + ": the game's entry ran (--quit-after-entry)");
            return 0;
        }

        error.WriteLine(programName + ": --quit-after-entry: " + (Cause ?? "the window closed before the game's entry"));
        return 1;
    }

    /// <inheritdoc />
    protected override void OnStart() => Host.Console.MessageLogged += OnMessage;

    /// <inheritdoc />
    protected override void OnDestroy() => Host.Console.MessageLogged -= OnMessage;

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (ExitCode is not null || Enter is null)
        {
            return;
        }

        if (!_hooked && Enter.TaskExecutor is { } executor)
        {
            _hooked = true;
            var before = executor.AfterDoActionCallback;
            executor.AfterDoActionCallback = (index, count, type, result) =>
            {
                before?.Invoke(index, count, type, result);
                if (type == typeof(EnterHotfix) && result)
                {
                    _framesSinceEntry = 0;
                }
            };
        }

        if (_framesSinceEntry >= 0)
        {
            if (++_framesSinceEntry >= SettleFrames)
            {
                Finish(0, null);
            }
        }
        else if (Enter.Launch is { IsFaulted: true } launch)
        {
            Finish(1, "the launch failed: " + (launch.Exception?.InnerException ?? launch.Exception)?.Message);
        }
        else if (!Enter.IsDestroyed && Enter.View is { IsPanelShown: true } view)
        {
            Finish(1, "the launch stopped at a panel: " + view.PanelContent?.Value);
        }
        else if (Enter.Launch is { IsCompleted: true } && ++_framesSinceStop >= SettleFrames)
        {
            // A step that failed posts its panel; this is a chain that stopped without one.
            Finish(1, "the launch stopped before the game's entry");
        }
    }

    private void OnMessage(string text, string stackTrace, ELogKind kind)
    {
        if (ExitCode is null && _framesSinceEntry >= 0 && kind == ELogKind.Exception)
        {
            Finish(1, "the game threw after its entry: " + text);
        }
    }

    private void Finish(int exitCode, string? cause)
    {
        ExitCode = exitCode;
        Cause = cause;
        Host.Application.Quit();
    }
}
