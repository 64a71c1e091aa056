/*
 * Checks reading of WAV and Ogg clips and the player that runs them. Wav builds sound files in
 * memory, so lengths, odd chunks and cut-off ends can be chosen per case; Ogg cases start from a
 * fixture file. The clip tests cover headers, damaged input, the built-in folder and bundles. The
 * player tests step a headless host at 60 frames per second and compare play positions with the
 * frames stepped, which works with or without an open sound device.
 */
using System.IO.Compression;
using System.Text;
using Quilmere.Engine;

namespace Quilmere.Engine.Tests.Media;

internal static class Wav
{
    /// <summary>A PCM WAV of silence, optionally with an odd-sized chunk before the samples or a cut-off end.</summary>
    public static byte[] Make(int rate, int channels, int bits, double seconds, bool extraChunk = false, int cutBytes = 0)
    {
        // Bytes per frame, one sample for each channel: 2 channels at 16 bits give 4.
        int block = channels * bits / 8;
        int frames = (int)Math.Round(rate * seconds);
        int dataLen = frames * block;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size is written as 0 here and patched once the full length is known.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate); w.Write(rate * block); w.Write((short)block); w.Write((short)bits);
        // The chunk declares 3 bytes but 4 are written, since RIFF pads odd chunks to an even
        // length. A reader that skips only 3 would miss the start of the next chunk.
        if (extraChunk) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); }
        // The header keeps the full dataLen even when bytes are cut. For 8000 Hz mono at 16 bits,
        // one second is 16000 bytes; cutting 8000 leaves 0.5 s. cutBytes must not exceed dataLen,
        // or the array size goes negative and throws.
        w.Write("data"u8); w.Write(dataLen); w.Write(new byte[dataLen - cutBytes]);
        w.Flush();
        var b = ms.ToArray();
        // The RIFF size leaves out the first 8 bytes, the tag and the size field itself, and sits
        // at offset 4.
        BitConverter.GetBytes(b.Length - 8).CopyTo(b, 4);
        return b;
    }
}

public class AudioClipTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Media", "Fixtures", name);

    [Theory]
    [InlineData(22050, 1, 16, 0.5, false, 0, 0.5)]
    [InlineData(44100, 2, 16, 1.25, true, 0, 1.25)]
    [InlineData(48000, 1, 8, 2.0, false, 0, 2.0)]
    [InlineData(8000, 1, 16, 1.0, false, 8000, 0.5)] // half the samples cut off: the length says what is there
    public void Wav_lengths_come_from_the_header(int rate, int ch, int bits, double secs, bool extra, int cut, double expected)
    {
        var clip = AudioClip.FromBytes("w", Wav.Make(rate, ch, bits, secs, extra, cut));
        Assert.NotNull(clip);
        Assert.Equal("wav", clip.Format);
        Assert.Equal((rate, ch), (clip.SampleRate, clip.Channels));
        Assert.Equal(expected, clip.Length, 3);
    }

    [Fact]
    public void Ogg_vorbis_length_comes_from_the_last_page()
    {
        var clip = AudioClip.Load(Fixture("tone.ogg"));
        Assert.NotNull(clip);
        Assert.Equal(("tone", "ogg", 22050, 1), (clip.Name, clip.Format, clip.SampleRate, clip.Channels));
        Assert.Equal(0.75, clip.Length, 2);
    }

    [Fact]
    public void Unreadable_files_give_null_and_a_warning_never_a_crash()
    {
        using var h = new HeadlessHost();
        // 12 bytes of RIFF header and 24 of the format chunk make 36, so the file ends just before
        // its data chunk.
        var wavNoData = Wav.Make(8000, 1, 16, 0.1).AsSpan(0, 36).ToArray();
        var ogg = File.ReadAllBytes(Fixture("tone.ogg"));
        var notVorbis = (byte[])ogg.Clone();
        // The first Ogg page has a 27-byte header and one segment entry; byte 28 is the packet
        // type and the codec name begins at 29.
        notVorbis[29] = (byte)'X'; // "vorbis" of the first packet spoiled
        var cases = new (string Name, byte[] Bytes)[]
        {
            ("empty", []),
            ("text", Encoding.ASCII.GetBytes("hello, this is not a sound")),
            ("wav without samples", wavNoData),
            ("ogg of another codec", notVorbis),
            ("ogg header only", ogg.AsSpan(0, 20).ToArray()),
        };
        foreach (var (name, bytes) in cases) Assert.Null(AudioClip.FromBytes(name, bytes));
        // Each bad input must give exactly one warning. The missing file is tried only afterwards,
        // so it does not affect this count.
        Assert.Equal(cases.Length, h.Logs.Lines.Count(l => l.Kind == LogKind.Warning && l.Message.StartsWith("audio ")));
        Assert.Null(AudioClip.Load(Path.Combine(h.DataDir, "missing.wav")));
    }

    [Fact]
    public void Clips_load_from_the_built_in_folder_and_from_bundles_and_names_cannot_leave_the_folder()
    {
        using var h = new HeadlessHost();
        var root = Path.Combine(h.DataDir, "builtin");
        Directory.CreateDirectory(Path.Combine(root, "Audio"));
        File.WriteAllBytes(Path.Combine(root, "Audio", "coin_fly.wav"), Wav.Make(22050, 1, 16, 0.3));
        // A valid clip one level above the built-in folder: the null for "../secret.wav" below
        // then comes from the refusal and not from a missing file.
        File.WriteAllBytes(Path.Combine(h.DataDir, "secret.wav"), Wav.Make(22050, 1, 16, 0.3));
        var old = Paths.BuiltInPath;
        // BuiltInPath is static, so it is put back in the finally block for the tests that follow.
        Paths.BuiltInPath = root;
        try
        {
            Assert.Equal(0.3f, AudioClip.LoadBuiltIn("Audio/coin_fly")!.Length, 3);
            Assert.Null(AudioClip.LoadBuiltIn("Audio/none"));
            Assert.Null(AudioClip.LoadBuiltIn("../secret.wav"));
            Assert.Contains(h.Logs.Lines, l => l.Message.Contains("refused"));
        }
        finally { Paths.BuiltInPath = old; }

        var zipPath = Path.Combine(h.DataDir, "audio.bundle");
        using (var zip = ZipFile.Open(zipPath, ZipArchiveMode.Create))
        {
            // The entry stream has to be closed before the archive, and the archive before it is
            // opened for reading, or the bundle would be incomplete.
            using (var s = zip.CreateEntry("m_main.ogg").Open()) s.Write(File.ReadAllBytes(Fixture("tone.ogg")));
        }
        using var read = ZipFile.OpenRead(zipPath);
        // The bundle is searched by name without extension, as in the built-in folder.
        var m = AudioClip.FromBundle(read, "m_main");
        Assert.Equal(("m_main", 0.75f), (m!.Name, MathF.Round(m.Length, 2)));
        Assert.Null(AudioClip.FromBundle(read, "m_game"));
    }
}

public class AudioPlayerTests
{
    /// <summary>
    /// Silent 8000 Hz clip of the given length; only its duration matters to the player tests.
    /// </summary>
    private static AudioClip Clip(double secs) => AudioClip.FromBytes("c", Wav.Make(8000, 1, 16, secs))!;

    [Fact]
    public void Music_plays_loops_stops_and_keeps_its_volume_whether_or_not_a_device_sounds()
    {
        using var h = new HeadlessHost();
        var music = new SceneObject("audio").AddComponent<AudioPlayer>();
        var once = Clip(0.5);
        music.Clip = once;
        Assert.False(music.IsPlaying);
        music.Play();
        Assert.True(music.IsPlaying);
        // Whether a machine has a sound device varies, so audible output is checked only when one
        // is open; everything else must hold without it.
        if (AudioDevice.IsOpen) Assert.True(music.IsSounding);
        h.Step(20);
        Assert.Equal(20 / 60f, music.Time, 3);
        h.Step(12);
        // 32 frames are about 0.53 s, past the clip's 0.5 s.
        Assert.False(music.IsPlaying); // a clip without loop ends by itself

        music.Loop = true;
        music.Play();
        h.Step(45); // 0.75 s: into the second pass
        Assert.True(music.IsPlaying);
        // 0.75 s into a looping clip of 0.5 s is 0.25 s into the second pass.
        Assert.Equal(0.25f, music.Time, 2);

        // Volume is clamped to the range 0 to 1 and not refused.
        music.Volume = 3; Assert.Equal(1f, music.Volume);
        music.Volume = -1; Assert.Equal(0f, music.Volume);
        music.Volume = 1;
        music.TweenVolume(0f, 0.5f).SetEase(Ease.Linear);
        h.Step(15);
        // 15 frames are 0.25 s, half of the tween, so a linear fade from 1 to 0 stands at 0.5.
        Assert.Equal(0.5f, music.Volume, 2);

        music.Pause();
        h.Step(10);
        Assert.True(music.IsPaused);
        float t = music.Time;
        music.UnPause();
        // Unpausing carries on from the held position, whereas Stop below sets it back to 0.
        Assert.Equal(t, music.Time);
        music.Stop();
        Assert.False(music.IsPlaying);
        Assert.Equal(0f, music.Time);
    }

    [Fact]
    public void Music_waits_with_its_clip_while_muted_and_plays_from_the_start_when_unmuted()
    {
        using var h = new HeadlessHost();
        var music = new SceneObject("audio").AddComponent<AudioPlayer>();
        bool musicOn = false;
        // What a music manager does: store the track while music is off, start it when music comes on.
        void SetTrack(AudioClip c) { music.Clip = c; music.Loop = true; if (musicOn) music.Play(); }
        // The IsPlaying check keeps a repeated "on" from calling Play on a track that already
        // runs.
        void SetMusicOn(bool on) { musicOn = on; if (!on) music.Stop(); else if (music.Clip != null && !music.IsPlaying) music.Play(); }

        SetTrack(Clip(2));
        h.Step(30);
        Assert.False(music.IsPlaying);
        Assert.NotNull(music.Clip);
        SetMusicOn(true);
        Assert.True(music.IsPlaying);
        // The 30 frames spent with the track only stored must not count towards its position.
        Assert.Equal(0f, music.Time);
        h.Step(30);
        SetMusicOn(false);
        Assert.False(music.IsPlaying);

        // Muting (an ad playing) keeps time running silently.
        SetMusicOn(true);
        music.Mute = true;
        h.Step(30);
        Assert.True(music.IsPlaying);
        // Stop had reset the position, so 30 muted frames from the new start make 0.5 s.
        Assert.Equal(0.5f, music.Time, 2);
        music.Mute = false;
    }

    [Fact]
    public void Effects_overlap_end_on_their_own_and_stop_all_cuts_them()
    {
        using var h = new HeadlessHost();
        var fx = new SceneObject("fx").AddComponent<AudioPlayer>();
        var shortClip = Clip(0.2);
        var longClip = Clip(1.0);
        fx.PlayOneShot(shortClip, 0.5f);
        fx.PlayOneShot(shortClip);
        fx.PlayOneShot(longClip);
        // A null clip is ignored and adds nothing to the count of 3.
        fx.PlayOneShot(null);
        Assert.Equal(3, fx.OneShotCount);
        h.Step(15);
        // 15 frames are 0.25 s: both 0.2 s effects have ended, the 1 s one is still running.
        Assert.Equal(1, fx.OneShotCount);
        fx.PlayOneShot(longClip);
        fx.PlayOneShot(longClip);
        Assert.Equal(3, fx.OneShotCount);
        fx.Stop();
        Assert.Equal(0, fx.OneShotCount);

        fx.PlayOneShot(longClip);
        fx.SceneObject.SetActive(false); // a disabled player falls silent
        Assert.Equal(0, fx.OneShotCount);
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one_and_a_released_clip_does_not_play()
    {
        using var h = new HeadlessHost();
        var p = new SceneObject("p").AddComponent<AudioPlayer>();
        p.Clip = Clip(1);
        p.Play();
        var other = Clip(1);
        p.Clip = other;
        // Assigning another clip stops playback; the new clip does not start by itself.
        Assert.False(p.IsPlaying);
        // The released clip is still assigned to the player, so both Play and PlayOneShot have to
        // notice that it is gone and do nothing.
        other.Release();
        p.Play();
        p.PlayOneShot(other);
        Assert.False(p.IsPlaying);
        Assert.Equal(0, p.OneShotCount);
    }
}
