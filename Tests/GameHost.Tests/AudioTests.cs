/*
 * Checks sound at three levels: what an AudioClip learns from its bytes, what the host's Audio
 * hands to the device, and what the Raylib decoders make of real files. The playback tests use
 * TestHost, whose backend has a Speaker that records clips and volumes, so results are compared as
 * data and no sound card is needed. The decoder tests read the sample's sound files from the
 * source tree through ShowItResources. The last test replaces the device under a running Host by
 * means of LateAudioBackend.
 */
using Tovu.Tests.Shared;

namespace GameHost.Tests;

public class AudioTests
{
    /// <summary>
    /// The first column labels the case and also becomes the clip's name.
    /// </summary>
    public static TheoryData<string, byte[], EAudioFormat, double> Clips => new()
    {
        { "half a second of 8 kHz", WavWriter.Tone(0.5), EAudioFormat.Wav, 0.5 },
        { "a quarter second of 22 kHz", WavWriter.Tone(0.25, 22050), EAudioFormat.Wav, 0.25 },
        // An "OggS" page header is all the format check reads; its length is left to the decoder.
        { "an Ogg stream", [.. "OggS"u8, 0, 2, 0, 0], EAudioFormat.Ogg, 0 },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void A_clip_knows_its_format_and_the_length_its_header_tells(string what, byte[] bytes, EAudioFormat format, double seconds)
    {
        var clip = new AudioClip(what, bytes);
        Assert.Equal(format, clip.Format);
        Assert.Equal(seconds, clip.Duration, 3);
    }

    /// <summary>
    /// The second case starts with RIFF just as a WAV file does, but its form type at offset 8 is
    /// AVI, so checking the first four bytes alone would let it through.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'A', (byte)'V', (byte)'I', (byte)' ' })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' })]
    public void Bytes_that_are_no_sound_are_refused(byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => new AudioClip("x", bytes));
    }

    [Fact]
    public void Built_in_sounds_load_from_wav_and_ogg_and_a_broken_one_names_its_file()
    {
        using var t = new TestHost();
        t.WriteResource("Sounds/Coin.wav", WavWriter.Tone(0.1));
        t.WriteResource("Sounds/Theme.ogg", [.. "OggS"u8, 0, 2]);
        t.WriteResource("Sounds/Broken.wav", "not a sound");

        Assert.Equal(EAudioFormat.Wav, t.Host.Resources.Load<AudioClip>("Sounds/Coin")!.Format);
        Assert.Equal("Theme", t.Host.Resources.Load<AudioClip>("Sounds/Theme")!.Name);
        // A missing sound gives null, while a file that exists but holds no sound throws, so
        // callers can tell the two apart.
        Assert.Null(t.Host.Resources.Load<AudioClip>("Sounds/Missing"));
        var error = Assert.Throws<InvalidDataException>(() => t.Host.Resources.Load<AudioClip>("Sounds/Broken"));
        Assert.Contains("Broken.wav", error.Message);
    }

    [Fact]
    public void Effects_play_at_their_volume_times_the_sound_volume_and_not_at_all_when_muted()
    {
        using var t = new TestHost();
        var coin = new AudioClip("Coin", WavWriter.Tone(0.1));
        var audio = t.Host.Audio;
        // The test device counts as silent, yet it still receives every sound that Audio decides
        // to play, which is what the final assertion relies on.
        Assert.True(audio.IsSilent);

        audio.PlaySound(coin);
        audio.SoundVolume = 0.5f;
        audio.PlaySound(coin, 0.5f);
        audio.PlaySound(null);
        audio.Muted = true;
        audio.PlaySound(coin);
        audio.Muted = false;
        audio.SoundVolume = 0;
        audio.PlaySound(coin);

        // Only the first two calls arrive: 1 × 1 = 1, then 0.5 × 0.5 = 0.25. The null clip, the
        // muted call and the call at volume 0 are dropped altogether, not recorded with a volume
        // of 0.
        Assert.Equal([new PlayedSound("Coin", 1f), new PlayedSound("Coin", 0.25f)], t.Backend.Speaker.Played);
    }

    [Fact]
    public void One_music_track_plays_at_a_time_and_follows_the_volume_and_mute()
    {
        using var t = new TestHost();
        var theme = new AudioClip("Theme", WavWriter.Tone(0.2));
        var boss = new AudioClip("Boss", WavWriter.Tone(0.2, frequency: 220));
        var audio = t.Host.Audio;
        var speaker = t.Backend.Speaker;

        // The volume is set before any music plays, so this also checks that a new track starts at
        // the stored value.
        audio.MusicVolume = 0.6f;
        audio.PlayMusic(theme);
        Assert.Same(theme, speaker.Music);
        Assert.True(speaker.MusicLoops);
        Assert.Equal(0.6f, speaker.MusicVolume);

        // Muting sends 0 to the device but keeps MusicVolume, so unmuting brings back 0.6 without
        // setting it again.
        audio.Muted = true;
        Assert.Equal(0f, speaker.MusicVolume);
        audio.Muted = false;
        Assert.Equal(0.6f, speaker.MusicVolume);

        // A second track replaces the first with no StopMusic in between, and its own loop flag
        // replaces the earlier one, which was true by default.
        audio.PlayMusic(boss, loop: false);
        Assert.Same(boss, audio.CurrentMusic);
        Assert.False(speaker.MusicLoops);

        audio.StopMusic();
        Assert.Null(audio.CurrentMusic);
        Assert.Null(speaker.Music);
        // One more frame after stopping checks that the host can step with no current track.
        t.Host.Step();
    }

    /// <summary>
    /// The expected frames follow from length times rate: 640 at 8000 Hz is 0.08 s, and 13230 at
    /// 22050 Hz is 0.6 s.
    /// </summary>
    [Theory]
    [InlineData("Sounds/Blip.wav", 8000u, 640u)]
    [InlineData("Sounds/Tune.ogg", 22050u, 13230u)]
    public void Raylibs_decoders_read_our_wav_and_ogg_files(string file, uint sampleRate, uint frames)
    {
        // What the window back end plays: decoding needs no sound card, so this runs anywhere.
        var clip = new AudioClip(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(Path.Combine(ShowItResources, file)));
        var (decodedFrames, decodedRate) = RaylibAudioDevice.Inspect(clip);
        Assert.Equal(sampleRate, decodedRate);
        // The count may differ by 64 frames either way, so the blip passes from 576 to 704.
        Assert.InRange(decodedFrames, frames - 64, frames + 64);
    }

    [Fact]
    public void A_clip_that_only_looks_like_a_sound_does_not_decode()
    {
        var clip = new AudioClip("Broken", [.. "OggS"u8, 0, 2, 0, 0, 1, 2, 3]);
        // The constructor has already accepted these bytes because they begin with OggS. The error
        // has to come from decoding, so a clip that was constructed is not proof of playable
        // sound.
        Assert.Throws<InvalidDataException>(() => RaylibAudioDevice.Inspect(clip));
    }

    private static string ShowItResources
    {
        get
        {
            // Tests/GameHost.Tests/bin/<Configuration>/<Framework>/ → Tests/GameHost.ShowIt/Resources/
            var own = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            // The four parents of the framework folder are the configuration folder, bin,
            // GameHost.Tests and Tests. A build with another output layout would break this path.
            return Path.Combine(own.Parent!.Parent!.Parent!.Parent!.FullName, "GameHost.ShowIt", "Resources");
        }
    }

    /// <summary>
    /// Both loop values are run because the flag has to move to the new device along with the clip.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Music_started_before_the_sound_card_opened_moves_to_it(bool loop)
    {
        // The window back end opens the sound card beside the window; a game may start its music first.
        var backend = new LateAudioBackend();
        using var host = new Host(new HostOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "gamehost-tests", Guid.NewGuid().ToString("N")), LoadHookAssemblies = [] }, backend);
        var theme = new AudioClip("Theme", WavWriter.Tone(0.1));
        // A frame runs on the first device before the music starts, so the later swap happens in a
        // host that is already running.
        host.Step();
        host.Audio.PlayMusic(theme, loop);
        var card = new SilentAudioDevice();
        backend.Audio = card;

        // The swap above only changes the property; the test expects the music on the new device
        // once a frame has run.
        host.Step();

        Assert.Same(theme, card.Music);
        Assert.Equal(loop, card.MusicLoops);
        // Stopping must reach the new device too, not the one on which the music began.
        host.Audio.StopMusic();
        Assert.Null(card.Music);
    }

    /// <summary>
    /// Wraps a HeadlessBackend and forwards to it, except for Audio, which the test can replace,
    /// and ShouldClose, which stays false because the test calls Step itself instead of waiting for
    /// a window to close.
    /// </summary>
    private sealed class LateAudioBackend : IHostBackend
    {
        private readonly HeadlessBackend _inner = new(new ManualClock());

        public IFrameClock Clock => _inner.Clock;

        public IRenderer Renderer => _inner.Renderer;

        public IAudioDevice Audio { get; set; } = new SilentAudioDevice();

        public System.Numerics.Vector2 ScreenSize => _inner.ScreenSize;

        public bool ShouldClose => false;

        public void Open(Host host) => _inner.Open(host);

        public void PollInput(InputState input) => _inner.PollInput(input);

        public void BeginDraw() => _inner.BeginDraw();

        public void EndDraw() => _inner.EndDraw();

        public void WaitForNextFrame(double frameStartSeconds, int targetFrameRate) => _inner.WaitForNextFrame(frameStartSeconds, targetFrameRate);

        public void OpenUrl(string url) => _inner.OpenUrl(url);

        public void Dispose() => _inner.Dispose();
    }
}
