namespace GameHost;

/// <summary>Encodings of an <see cref="AudioClip"/>.</summary>
public enum EAudioFormat
{
    /// <summary>RIFF WAVE (".wav").</summary>
    Wav = 0,

    /// <summary>Ogg Vorbis (".ogg").</summary>
    Ogg = 1,
}
