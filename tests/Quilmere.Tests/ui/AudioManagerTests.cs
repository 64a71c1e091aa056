/*
 * Tests music, one-shot sounds and timed voice lines on a headless engine, with clips made in
 * memory as silent WAV files. The kit prepares the folders, cache and manifest first, then starts
 * the download manager and last the audio manager, because each reads what the one before left.
 * Clips come from the built-in bundle or from a downloadable "audio" bundle, either cached
 * beforehand or fetched from the loopback server. Tests act by direct calls, settings switches or
 * events, step engine time, and read the two audio sources.
 */
using System.IO.Compression;
using common.events;
using game.OTA;
using Quilmere.Engine;
using Quilmere.Tests.Data.Ota;

namespace Quilmere.Tests.UI;

/// <summary>
/// An audio manager over the real download manager: a headless engine with its own built-in folder (holding the
/// shipped audio bundle), a loopback content server, and optionally a second audio bundle already in the bundle cache.
/// </summary>
public sealed class AudioKit : IDisposable
{
    public readonly OtaWorld World = new();
    public readonly AudioManager Audio;
    public readonly GameSettings Settings;
    public readonly OTAManager Ota;

    public HeadlessHost Host => World.Host;

    /// <param name="cachedClips">Clips of an "audio" bundle that the cache holds and the stored manifest lists.</param>
    public AudioKit(bool init = true, params (string Name, float Seconds)[] cachedClips)
    {
        File.Copy(Path.Combine(AppContext.BaseDirectory, "builtin", AudioManager.BuiltInAudioBundle), Path.Combine(World.BuiltIn, AudioManager.BuiltInAudioBundle));
        // The remote manifest fails from the start, so only built-in and cached content counts
        // until a test lifts the failure.
        World.Server.Fail("manifest.txt", 500);
        if (cachedClips.Length > 0)
        {
            var bytes = Bundle(cachedClips);
            // The same hash keys the cache entry and the manifest line; if they differed, the
            // cached bundle would not be matched. The manifest must also be written before the
            // download manager starts below.
            string hash = OtaFiles.Md5(bytes);
            Assert.True(BundleCache.Store("audio_extra.bundle", Hash128.Parse(hash), bytes));
            World.BuiltInManifest(OtaWorld.ManifestText("1", ("audio", "audio_extra.bundle", hash)));
        }
        Settings = GameSettings.Instance!;
        Settings.Init();
        Ota = World.StartManager();
        Audio = AudioManager.Instance!;
        // Leaves the audio manager uninitialised, so a test can arrange remote content before
        // calling Init itself.
        if (!init) return;
        Audio.Init();
        // The cached bundle is loaded over several frames, so the constructor waits and tests can
        // use its clips at once.
        if (cachedClips.Length > 0) Assert.True(World.Until(() => Audio.AudioAsset != null));
    }

    public void Send(GameEvent e) => EventManager.Instance!.Send(e);

    // The settings send their property messages themselves.
    public void Music(bool on) => Settings.MusicEnabled = on;

    public void Sound(bool on) => Settings.SoundEnabled = on;

    /// <summary>A silent 16-bit mono WAV file of the given length.</summary>
    public static byte[] Wav(float seconds, int rate = 8000)
    {
        // Sizes follow from the frame count: 0.5 s at 8000 Hz is 4000 frames, so 8000 data bytes
        // at two bytes a frame, and a RIFF size of 36 + 8000 = 8036, which is the file length less
        // its first 8 bytes.
        int frames = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2); w.Write(new byte[frames * 2]);
        w.Flush();
        return ms.ToArray();
    }

    public static byte[] Bundle(params (string Name, float Seconds)[] clips)
    {
        using var ms = new MemoryStream();
        // The archive writes its directory when disposed, so the inner using must end before the
        // bytes are taken; the true keeps the memory stream open past that point.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (name, secs) in clips)
            {
                var e = zip.CreateEntry(name + ".wav", CompressionLevel.NoCompression);
                // A fixed time stamp makes the same clips give the same bytes, and so the same
                // hash, on every run.
                e.LastWriteTime = new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var st = e.Open();
                st.Write(Wav(secs));
            }
        return ms.ToArray();
    }

    public void Dispose() => World.Dispose();
}

public class AudioManagerTests
{
    [Fact]
    public void PlayBGM_twice_without_force_changes_nothing_the_second_time()
    {
        using var k = new AudioKit();
        Assert.True(k.Audio.PlayBGM("m_main", true, 1, false));
        k.Host.StepSeconds(0.3);
        // The position serves as evidence: the refused call must leave it unchanged, and the
        // forced one must bring it back below this value.
        float t = k.Audio.bgmAudioSource!.Time;
        Assert.False(k.Audio.PlayBGM("m_main", true, 1, false));
        Assert.Equal(t, k.Audio.bgmAudioSource.Time);
        Assert.True(k.Audio.bgmAudioSource.IsPlaying);
        Assert.True(k.Audio.PlayBGM("m_main", true, 1, true));
        Assert.True(k.Audio.bgmAudioSource.Time < t);
        Assert.False(k.Audio.PlayBGM("no_such_track", true, 1, true));
    }

    /// <summary>
    /// Counts loaded bundles across the whole process, so tests compare against a count taken
    /// beforehand rather than a fixed number.
    /// </summary>
    private static int OpenAudioBundles() => AssetBundle.GetAllLoadedAssetBundles().Count(b => b.Name == AudioManager.BuiltInAudioBundle);

    [Fact]
    public void The_built_in_sounds_open_behind_Init_and_a_sound_asked_before_then_leaves_one_copy_open()
    {
        using (var early = new AudioKit())
        {
            int before = OpenAudioBundles();
            // Asked in Init's own frame: opened on the spot, and the copy opened behind it is given up.
            Assert.True(early.Audio.PlaySound("click"));
            Assert.Equal(before + 1, OpenAudioBundles());
            // Frames for a while (the copy behind Init opens and is dropped meanwhile): still one copy.
            Assert.False(early.World.Until(() => OpenAudioBundles() > before + 1, 2));
            Assert.Equal(before + 1, OpenAudioBundles());
            Assert.True(early.Audio.PlaySound("click"));
        }

        using var k = new AudioKit();
        // Taken before any frame runs, so the one extra bundle awaited next is the one Init opens
        // without a sound being asked for.
        int open = OpenAudioBundles();
        Assert.True(k.World.Until(() => OpenAudioBundles() == open + 1));
        Assert.True(k.Audio.PlaySound("click"));
        Assert.Equal(open + 1, OpenAudioBundles());
    }

    [Fact]
    public void With_music_off_the_track_waits_and_switching_music_on_plays_it()
    {
        using var k = new AudioKit();
        k.Music(false);
        // False means not playing, yet the clip is still put on the source; that is how switching
        // music on can start it without another PlayBGM call.
        Assert.False(k.Audio.PlayBGM("m_game", true, 1, false));
        Assert.False(k.Audio.bgmAudioSource!.IsPlaying);
        Assert.Equal("m_game", k.Audio.bgmAudioSource.Clip!.Name);
        k.Music(true);
        Assert.True(k.Audio.bgmAudioSource.IsPlaying);
        k.Music(false);
        Assert.False(k.Audio.bgmAudioSource.IsPlaying);
    }

    [Fact]
    public void An_ad_silences_the_music_and_its_end_restores_it()
    {
        using var k = new AudioKit();
        k.Audio.PlayBGM("m_main");
        k.Send(GameEvents.UpdateAudioByAd.Create(false));
        // The music is muted rather than paused: it runs on at volume 0, and sounds are still
        // accepted.
        Assert.Equal(0f, k.Audio.bgmAudioSource!.Volume);
        Assert.True(k.Audio.bgmAudioSource.IsPlaying);
        Assert.True(k.Audio.PlaySound("click"));
        k.Send(GameEvents.UpdateAudioByAd.Create(true));
        Assert.Equal(1f, k.Audio.bgmAudioSource.Volume);

        k.Send(GameEvents.UpdateAudioByAd.Create(false));
        // Starting a track while the ad still holds the music silent brings the volume back to
        // full.
        k.Audio.PlayBGM("m_game");
        Assert.Equal(1f, k.Audio.bgmAudioSource.Volume);
    }

    [Fact]
    public void PlaySound_is_refused_with_sound_off_and_logs_a_missing_clip()
    {
        using var k = new AudioKit();
        Assert.True(k.Audio.PlaySound("coin_fly"));
        Assert.True(k.Audio.PlaySound("coin_fly"));
        Assert.Equal(2, k.Audio.soundAudioSource!.OneShotCount);
        Assert.False(k.Audio.PlaySound("not_a_sound"));
        Assert.Contains("sound not found:not_a_sound", k.Host.Logs.Messages);
        // A name that climbs out of the sounds' folder is refused like a missing clip.
        Assert.False(k.Audio.PlaySound("../settings/quilmere.settings"));

        k.Sound(false);
        // Switching sound off also cuts the two sounds already playing, not just later requests.
        Assert.Equal(0, k.Audio.soundAudioSource.OneShotCount);
        Assert.False(k.Audio.PlaySound("coin_fly"));
        Assert.Equal(0, k.Audio.soundAudioSource.OneShotCount);
    }

    [Fact]
    public void StopBGM_stops_the_music_only()
    {
        using var k = new AudioKit();
        k.Audio.PlayBGM("m_main");
        k.Audio.PlaySound("e_celebrate");
        k.Audio.StopBGM();
        Assert.False(k.Audio.bgmAudioSource!.IsPlaying);
        Assert.Equal(1, k.Audio.soundAudioSource!.OneShotCount);
    }

    [Fact]
    public void A_two_track_queue_alternates_each_track_starting_soon_after_the_other_ends()
    {
        using var k = new AudioKit(true, ("track_a", 0.5f), ("track_b", 0.7f));
        k.Audio.InitBGMQueue(["track_a", "track_b"]);
        var player = k.Audio.bgmAudioSource!;
        Assert.Equal("track_a", player.Clip!.Name);
        // Looping must be off, or the first track would never end and hand over to the second.
        Assert.False(player.Loop);
        var starts = new List<(string Name, double At)>();
        string? last = "track_a";
        starts.Add(("track_a", 0));
        double time = 0;
        // Runs 240 frames of 1/60 s, four seconds in all.
        for (int i = 0; i < 60 * 4; i++)
        {
            k.Host.Step();
            time += 1 / 60.0;
            // A start is a playing track less than 0.02 s in, a little over one frame. It must
            // also be a new name or come more than 0.2 s after the last recorded start, so two
            // early frames of one start count once while a wrong repeat of the same track is still
            // caught.
            if (player.IsPlaying && player.Time < 0.02f && (player.Clip!.Name != last || starts[^1].At < time - 0.2))
            {
                starts.Add((player.Clip.Name, time));
                last = player.Clip.Name;
            }
        }
        // With tracks of 0.5 s and 0.7 s a full round takes about 1.2 s, so four seconds leave
        // ample room for four starts.
        Assert.True(starts.Count >= 4, string.Join(", ", starts));
        for (int i = 1; i < starts.Count; i++)
        {
            Assert.NotEqual(starts[i - 1].Name, starts[i].Name);
            // For example, track_b starting at 0.55 should end at 1.25, and the next start must
            // then fall between 1.23 and 1.37.
            double ends = starts[i - 1].At + (starts[i - 1].Name == "track_a" ? 0.5 : 0.7);
            Assert.InRange(starts[i].At - ends, -0.02, 0.12);
        }
        // Played tracks stay in the queue, which is what lets it go round.
        Assert.Equal(2, k.Audio.BgmQueue.Count);
    }

    [Fact]
    public void The_audio_bundle_is_loaded_when_its_download_is_announced()
    {
        using var k = new AudioKit(init: false);
        var bytes = AudioKit.Bundle(("only_in_bundle", 0.2f));
        // The bundle and the manifest naming it are both in place before the failure is lifted, so
        // the first manifest that gets through is already complete.
        string hash = k.World.Publish("2", "audio_v2.bundle", bytes);
        k.World.ServerManifest(OtaWorld.ManifestText("2", ("audio", "audio_v2.bundle", hash)));
        k.World.Server.Fail("manifest.txt", 0);
        Assert.True(k.World.Until(() => k.Ota.RemoteAssetManifest != null));
        k.Audio.Init();
        // Knowing the bundle from the manifest is not enough: Init loads only what is already
        // downloaded.
        Assert.Null(k.Audio.GetAudioClip("only_in_bundle"));
        Assert.Null(k.Audio.AudioAsset);

        // Another type's download is not for us.
        k.Send(OTAEvents.OnAssetDownloaded.Create("room_3.bundle", "room"));
        Assert.Null(k.Audio.AudioAsset);

        k.Ota.AddToUpdateList(null, 180, ProjectConfig.AudioBundleType);
        Assert.True(k.World.Until(() => k.Audio.AudioAsset != null));
        Assert.Equal("audio_v2.bundle", k.Audio.AudioAsset!.BundleName);
        Assert.NotNull(k.Audio.GetAudioClip("only_in_bundle"));
        Assert.True(k.Audio.PlaySound("only_in_bundle"));
        // Built-in sounds come first.
        Assert.NotNull(k.Audio.GetAudioClip("click"));
    }

    [Fact]
    public void A_bundle_in_the_cache_at_Init_is_loaded_from_there()
    {
        using var k = new AudioKit(true, ("bundled", 0.2f));
        Assert.Equal("audio_extra.bundle", k.Audio.AudioAsset!.BundleName);
        Assert.NotNull(k.Audio.GetAudioClip("bundled"));
        Assert.Null(k.Audio.GetAudioClip("missing_everywhere"));
    }

    [Fact]
    public void Voice_lines_each_complete_at_most_once_and_a_later_line_takes_over_the_slot()
    {
        using var k = new AudioKit(true, ("line_3s", 3f), ("line_2_5s", 2.5f));
        var calls = new List<string>();
        Assert.NotNull(k.Audio.GetMediaAndPlay("line_3s", 1, 0, () => calls.Add("first")));
        k.Host.StepSeconds(1);
        Assert.NotNull(k.Audio.GetMediaAndPlay("line_2_5s", 1, 0, () => calls.Add("second")));
        // At 3.1 s the first line's 3 s have passed, while the second, begun at 1 s, has played
        // 2.1 of its 2.5 s. The next half second takes it to 2.6 s and completes it.
        k.Host.StepSeconds(2.1);
        // The first line's time is up, but the slot belongs to the second line now.
        Assert.Empty(calls);
        k.Host.StepSeconds(0.5);
        Assert.Equal(["second"], calls);
        k.Host.StepSeconds(2);
        Assert.Equal(["second"], calls);

        k.Audio.GetMediaAndPlay("line_2_5s", 1, 0, () => calls.Add("cleared"));
        // Drops the waiting callback, so it must not run even after 2.7 s, past the line's length.
        k.Audio.ClearOnComplete();
        k.Host.StepSeconds(2.7);
        Assert.Equal(["second"], calls);
    }

    [Fact]
    public void A_voice_line_plays_after_its_delay_and_with_sound_off_still_completes()
    {
        using var k = new AudioKit(true, ("line_1s", 1f));
        bool done = false;
        var player = k.Audio.GetMediaAndPlay("line_1s", 1, 0.5f, () => done = true);
        Assert.Same(k.Audio.soundAudioSource, player);
        k.Host.StepSeconds(0.3);
        Assert.Equal(0, player!.OneShotCount);
        k.Host.StepSeconds(0.3);
        Assert.Equal(1, player.OneShotCount);
        // This is 1.05 s after the call. The one-second line began only at 0.5 s, so completion is
        // timed from the call and does not include the delay.
        k.Host.StepSeconds(0.45);
        Assert.True(done);

        k.Sound(false);
        bool silent = false;
        // With sound off no player is returned, but the callback still waits the clip's full
        // second: not yet at 0.5 s, done by 1.1 s. Code that chains on completion therefore keeps
        // its pace when muted.
        Assert.Null(k.Audio.GetMediaAndPlay("line_1s", 1, 0, () => silent = true));
        k.Host.StepSeconds(0.5);
        Assert.False(silent);
        k.Host.StepSeconds(0.6);
        Assert.True(silent);
        Assert.Equal(0, k.Audio.soundAudioSource!.OneShotCount);
    }
}
