using PackageSystem;
using Tovu.Client;
using Tovu.Client.Plugins.Globalization;

namespace Tovu.Main;

/// <summary>
/// The tips line while an update attempt uses the network: after <see cref="SlowAfter"/> without a byte it reads
/// <see cref="BuildinTextId.NetworkSlow"/>, and it goes back to the progress text when bytes flow again. Looks at
/// the package system's last byte on its own clock a few times a second; quiet while paused (a question is on screen).
/// </summary>
internal sealed class NetworkSlowWatch
{
    /// <summary>How long no byte may arrive before the line says the network is slow.</summary>
    public static readonly TimeSpan SlowAfter = TimeSpan.FromSeconds(10);

    private const int LookEveryMs = 250;

    private readonly Func<PackageManager?> _manager;
    private DateTimeOffset _since;
    private int _generation;
    private bool _running;
    private bool _paused = true;
    private bool _slow;

    public NetworkSlowWatch(Func<PackageManager?> manager) => _manager = manager;

    /// <summary>The progress text the line goes back to.</summary>
    public string? Tips { get; set; }

    /// <summary>True while the line says the network is slow.</summary>
    public bool IsSlow => _slow;

    /// <summary>Starts (or goes on) watching from now.</summary>
    public void Resume()
    {
        _since = Now();
        _paused = false;
        if (!_running)
        {
            _running = true;
            _ = LookAsync(++_generation);
        }
    }

    /// <summary>Stops saying anything until <see cref="Resume"/>; a slow line gives way to whatever the caller shows next.</summary>
    public void Pause()
    {
        _paused = true;
        _slow = false;
    }

    /// <summary>Stops watching; a slow line gives way to the progress text, which a question may then replace.</summary>
    public void Stop()
    {
        if (_slow)
        {
            LaunchEvents.Bus.SendMessage(new RefreshUILaunchEvent(Tips));
        }

        Pause();
        _running = false;
        _generation++;
    }

    private DateTimeOffset Now() => (_manager()?.Options.TimeProvider ?? TimeProvider.System).GetUtcNow();

    private async Task LookAsync(int generation)
    {
        while (generation == _generation)
        {
            await Engine.Delay(LookEveryMs);
            if (generation == _generation && !_paused)
            {
                Look();
            }
        }
    }

    private void Look()
    {
        var last = _manager()?.LastByteTime;
        var quietSince = last is { } byteTime && byteTime > _since ? byteTime : _since;
        var slow = Now() - quietSince >= SlowAfter;
        if (slow == _slow)
        {
            return;
        }

        _slow = slow;
        LaunchEvents.Bus.SendMessage(new RefreshUILaunchEvent(slow ? BuildinText.Get(BuildinTextId.NetworkSlow) : Tips));
    }
}
