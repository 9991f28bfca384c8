/*
 * Plays clips through Raylib's audio device, which TryOpen starts and Dispose closes. Effects pass
 * through Decode into the _sounds cache and replay from there, while PlayMusic holds one track at
 * a time, whose stream, native buffer and flag change together. Update has to be called regularly
 * while music plays, because it refills the stream's buffers. Dispose releases the track and the
 * sounds before it closes the device.
 */
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace GameHost;

/// <summary>
/// Sound through Raylib's audio device. Effects are decoded once per clip and kept until the device closes; music
/// streams from a native copy of its file, which the decoder reads from while the track plays.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new();
    private Music _music;
    /// <summary>
    /// Owned here: PlayMusic allocates it, and StopMusic frees it once the stream that reads it is
    /// unloaded.
    /// </summary>
    private byte* _musicData;
    private bool _hasMusic;
    private bool _open = true;

    private RaylibAudioDevice()
    {
    }

    /// <inheritdoc />
    public bool IsSilent => false;

    /// <summary>Opens the sound card; null when none starts.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        Raylib.InitAudioDevice();
        // InitAudioDevice reports no failure to its caller, so readiness is asked for separately.
        if (Raylib.IsAudioDeviceReady())
        {
            return new RaylibAudioDevice();
        }

        return null;
    }

    /// <inheritdoc />
    public void PlaySound(AudioClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            // A clip that does not decode throws before it is stored, so the next call tries it
            // again.
            sound = Decode(clip);
            _sounds[clip] = sound;
        }

        Raylib.SetSoundVolume(sound, volume);
        // With one Sound per clip, playing it again restarts it at the new volume instead of
        // overlapping.
        Raylib.PlaySound(sound);
    }

    /// <inheritdoc />
    public void PlayMusic(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // The old track ends before the new one is decoded, so a clip that fails leaves no music
        // playing.
        StopMusic();
        // The stream reads these bytes long after this method returns, when a pinned managed
        // buffer could have been moved or collected.
        var data = (byte*)NativeMemory.Alloc((nuint)clip.Bytes.Length);
        clip.Bytes.CopyTo(new Span<byte>(data, clip.Bytes.Length));
        Music music;
        fixed (byte* type = FileType(clip))
        {
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, data, clip.Bytes.Length);
        }

        if (!Raylib.IsMusicValid(music))
        {
            // The fields are not set yet, so StopMusic would not free this copy.
            NativeMemory.Free(data);
            throw new InvalidDataException("the music could not be decoded");
        }

        music.Looping = loop;
        _music = music;
        _musicData = data;
        _hasMusic = true;
        Raylib.SetMusicVolume(_music, volume);
        Raylib.PlayMusicStream(_music);
    }

    /// <inheritdoc />
    public void SetMusicVolume(float volume)
    {
        if (_hasMusic)
        {
            Raylib.SetMusicVolume(_music, volume);
        }
    }

    /// <inheritdoc />
    public void StopMusic()
    {
        if (!_hasMusic)
        {
            return;
        }

        Raylib.StopMusicStream(_music);
        Raylib.UnloadMusicStream(_music);
        NativeMemory.Free(_musicData);
        _musicData = null;
        _hasMusic = false;
    }

    /// <inheritdoc />
    public void Update()
    {
        if (_hasMusic)
        {
            Raylib.UpdateMusicStream(_music);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (!_open)
        {
            return;
        }

        StopMusic();
        foreach (var sound in _sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }

        _sounds.Clear();
        Raylib.CloseAudioDevice();
        _open = false;
    }

    /// <summary>Decodes a clip with Raylib's decoders (no device needed): its frame count and sample rate.</summary>
    /// <exception cref="InvalidDataException">The clip does not decode.</exception>
    internal static (uint Frames, uint SampleRate) Inspect(AudioClip clip)
    {
        var wave = LoadWave(clip);
        var facts = (wave.SampleCount, wave.SampleRate);
        Raylib.UnloadWave(wave);
        return facts;
    }

    private static Sound Decode(AudioClip clip)
    {
        var wave = LoadWave(clip);
        var sound = Raylib.LoadSoundFromWave(wave);
        // The sound holds its own copy of the samples, so the wave can go.
        Raylib.UnloadWave(wave);
        return sound;
    }

    private static Wave LoadWave(AudioClip clip)
    {
        Wave wave;
        fixed (byte* type = FileType(clip))
        fixed (byte* data = clip.Bytes)
        {
            wave = Raylib.LoadWaveFromMemory((sbyte*)type, data, clip.Bytes.Length);
        }

        // Raylib signals a failed decode with an invalid wave; throwing here lets Decode and
        // Inspect use the result unchecked.
        return Raylib.IsWaveValid(wave) ? wave : throw new InvalidDataException("the sound could not be decoded");
    }

    /// <summary>
    /// Raylib reads a C string, and GetBytes adds no terminator: ".wav" becomes five bytes, the
    /// last one zero.
    /// </summary>
    private static byte[] FileType(AudioClip clip) => Encoding.ASCII.GetBytes(clip.FileType + "\0");
}
