namespace GameHost;

/// <summary>
/// The host's sound: effects and one music track, with volumes for each and a mute switch, played on the back end's
/// device. A device fault is logged and play goes on without that sound.
/// </summary>
public sealed class AudioSystem
{
    private readonly Host _host;
    private float _soundVolume = 1;
    private float _musicVolume = 1;
    private bool _muted;
    private bool _musicLoops;
    private IAudioDevice? _musicDevice;

    internal AudioSystem(Host host) => _host = host;

    /// <summary>The back end's device.</summary>
    public IAudioDevice Device => _host.Backend.Audio;

    /// <summary>True when nothing is heard (a silent device).</summary>
    public bool IsSilent => Device.IsSilent;

    /// <summary>The music track playing, or null.</summary>
    public AudioClip? CurrentMusic { get; private set; }

    /// <summary>Volume of the effects, 0 to 1.</summary>
    public float SoundVolume
    {
        get => _soundVolume;
        set => _soundVolume = Math.Clamp(value, 0, 1);
    }

    /// <summary>Volume of the music, 0 to 1; applies to the track playing at once.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set
        {
            _musicVolume = Math.Clamp(value, 0, 1);
            ApplyMusicVolume();
        }
    }

    /// <summary>Silences effects and music without forgetting the volumes.</summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            ApplyMusicVolume();
        }
    }

    /// <summary>Plays an effect once at <paramref name="volume"/> times <see cref="SoundVolume"/>; a null clip (a missing asset) is skipped.</summary>
    public void PlaySound(AudioClip? clip, float volume = 1)
    {
        var level = Math.Clamp(volume, 0, 1) * _soundVolume;
        if (clip == null || _muted || level <= 0)
        {
            return;
        }

        Guard(() => Device.PlaySound(clip, level), clip);
    }

    /// <summary>Starts <paramref name="clip"/> as the music, replacing the track playing; the same track again keeps playing.</summary>
    public void PlayMusic(AudioClip clip, bool loop = true)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (ReferenceEquals(clip, CurrentMusic))
        {
            return;
        }

        CurrentMusic = clip;
        _musicLoops = loop;
        _musicDevice = Device;
        Guard(() => Device.PlayMusic(clip, EffectiveMusicVolume, loop), clip);
    }

    /// <summary>Stops the music.</summary>
    public void StopMusic()
    {
        if (CurrentMusic == null)
        {
            return;
        }

        var clip = CurrentMusic;
        CurrentMusic = null;
        Guard(Device.StopMusic, clip);
    }

    internal void Tick()
    {
        // The sound card may open after the game has started its music (the window back end opens it alongside the
        // window): the track moves to the new device.
        if (CurrentMusic != null && !ReferenceEquals(_musicDevice, Device))
        {
            MoveMusicToDevice();
        }

        Guard(Device.Update, null);
    }

    // Apart from Tick, so the closure is made only when the device changed, not on every frame.
    private void MoveMusicToDevice()
    {
        var music = CurrentMusic!;
        _musicDevice = Device;
        Guard(() => Device.PlayMusic(music, EffectiveMusicVolume, _musicLoops), music);
    }

    private float EffectiveMusicVolume => _muted ? 0 : _musicVolume;

    private void ApplyMusicVolume()
    {
        if (CurrentMusic != null)
        {
            Guard(() => Device.SetMusicVolume(EffectiveMusicVolume), CurrentMusic);
        }
    }

    private void Guard(Action action, AudioClip? clip)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or IOException)
        {
            _host.Console.LogError("Audio" + (clip == null ? string.Empty : " '" + clip.Name + "'") + " failed: " + e.Message);
        }
    }
}
