namespace GameHost;

/// <summary>Where sounds are played: the window's sound card through Raylib, or a silent device.</summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>True when nothing is heard (no sound card, the headless back end).</summary>
    bool IsSilent { get; }

    /// <summary>Plays a sound effect once at <paramref name="volume"/> (0 to 1); overlapping plays are allowed.</summary>
    void PlaySound(AudioClip clip, float volume);

    /// <summary>Starts <paramref name="clip"/> as the one music track, replacing the one playing.</summary>
    void PlayMusic(AudioClip clip, float volume, bool loop);

    /// <summary>Changes the volume of the music playing.</summary>
    void SetMusicVolume(float volume);

    /// <summary>Stops the music.</summary>
    void StopMusic();

    /// <summary>Called once a frame: feeds streamed music.</summary>
    void Update();
}
