/*
 * Connects the scene's buttons to the host's audio and tweens: OnStart attaches the click
 * handlers, plays the blip once and starts the tune if it loads, and each click then goes through
 * AnimateTo, which moves the bar and rewrites the status text as the tween runs.
 */
namespace GameHost.ShowIt;

/// <summary>Wires the sample's buttons: the left one fills the bar, the right one empties it, each with a blip.</summary>
public sealed class ShowItController : Component
{
#pragma warning disable CS0649, IDE0044 // Bound by the scene file.
    private Image? _bar;
    private Button? _fill;
    private Button? _empty;
    private Text? _status;
#pragma warning restore CS0649, IDE0044
    private AudioClip? _blip;

    /// <inheritdoc />
    protected override void OnStart()
    {
        _fill?.AddClickListener(() => AnimateTo(1));
        _empty?.AddClickListener(() => AnimateTo(0));
        _blip = Host.Resources.Load<AudioClip>("Sounds/Blip");
        Host.Audio.PlaySound(_blip);
        if (Host.Resources.Load<AudioClip>("Sounds/Tune") is { } tune)
        {
            Host.Audio.PlayMusic(tune);
        }

        Host.Console.Log(Host.Audio.IsSilent ? "Sound: silent device" : "Sound: audio device");
    }

    private void AnimateTo(float target)
    {
        // Without a bar, a click plays no blip and starts no tween.
        if (_bar == null)
        {
            return;
        }

        Host.Audio.PlaySound(_blip);
        Host.Tweens.To(() => _bar.FillAmount, target, 0.5f, v =>
        {
            _bar.FillAmount = v;
            if (_status != null)
            {
                // The cast truncates: 0.999 shows as 99%, and 100% appears only at 1.
                _status.Value = $"进度 Progress {(int)(v * 100)}%";
            }
        });
    }
}
