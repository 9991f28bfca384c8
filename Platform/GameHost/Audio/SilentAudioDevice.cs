namespace GameHost;

/// <summary>
/// The device where no sound card is (the headless back end, a window under Xvfb): every call succeeds and is
/// recorded, so games run and tests can check what would have been heard.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly List<PlayedSound> _played = new();

    /// <inheritdoc />
    public bool IsSilent => true;

    /// <summary>Sound effects played so far, in order.</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    /// <summary>The music track playing, or null.</summary>
    public AudioClip? Music { get; private set; }

    /// <summary>Volume of the music playing.</summary>
    public float MusicVolume { get; private set; }

    /// <summary>True when the music playing loops.</summary>
    public bool MusicLoops { get; private set; }

    /// <inheritdoc />
    public void PlaySound(AudioClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _played.Add(new PlayedSound(clip.Name, volume));
    }

    /// <inheritdoc />
    public void PlayMusic(AudioClip clip, float volume, bool loop)
    {
        Music = clip ?? throw new ArgumentNullException(nameof(clip));
        MusicVolume = volume;
        MusicLoops = loop;
    }

    /// <inheritdoc />
    public void SetMusicVolume(float volume) => MusicVolume = volume;

    /// <inheritdoc />
    public void StopMusic() => Music = null;

    /// <inheritdoc />
    public void Update()
    {
    }

    /// <inheritdoc />
    public void Dispose() => Music = null;
}
