/*
 * Checks the audio bundle, a zip of WAV clips, as the shared MediaBuildFixture left it. The name
 * lists at the top state which clips must exist, and the tests then go from the bundle as a whole
 * to its entries, the WAV header and samples of each clip, the loop points of the music and the
 * timing of the narration. The samples are read at fixed offsets, which works because the header
 * test holds every clip to a plain 44-byte header. The last test writes small broken files to try
 * AudioStep.ReadVoice.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Quilmere.ContentBuilder.Audio;

namespace Quilmere.ContentBuilder.Tests;

[Collection(MediaBuildCollection.Name)]
public sealed class AudioStepTests(MediaBuildFixture build)
{
    /// <summary>Every clip the game asks the audio manager for by a fixed name.</summary>
    private static readonly string[] GameSounds =
    [
        // dialog framework and prompt layer
        "open", "close", "e_shutter", "e_game_achievement_upgrade", "coin_fly", "hit_coin_ui",
        // level screen and board
        "e_spell_succ", "e_game_word_bonus", "e_game_word_repeat", "e_game_word_failed", "e_game_right_fly",
        "e_game_char_reach_coin", "e_hint_letter", "e_hint3_appear", "hint_arrow_tap", "e_game_shuffle", "e_cat_meow",
        "e_button", "click", "e_enter_level",
        // level clear and daily challenge
        "e_celebrate", "e_box_open", "e_button_appear", "e_star_earn", "e_progressbar_growth", "e_progressbar_full",
        "e_ui_progressbar_growth", "e_game_title_appear",
        // home screen, tasks and rooms
        "e_star_fly", "e_get_reward", "e_ui_fly_star", "task_open", "task_close", "e_painting_btn", "e_m_paintingback_btn",
        "m_selectpanel_on", "e_change_furniture", "e_room_succ", "e_next_room", "e_story_rainning", "talk_slide_in",
        "talk_slide_out", "e_furniture_appear", "e_furniture_anim",
        // shop, rewards and friends
        "e_ui_box_open", "e_7day_a", "e_7day_b", "wheel", "wheel_appear", "e_item_appear", "e_game_lottery",
        "e_piggybank_fly", "e_piggybak_drop", "e_piggybank_broken", "shop_hint_get", "e_game_lighting_fly", "e_ditry_clean",
        // opening story narration
        "m_story_op_1_1", "m_story_op_1_2", "m_story_op_2_1", "m_story_op_2_2", "m_story_op_3_1", "m_story_op_3_2", "m_story_op_4",
        // music
        "m_main", "m_game", "m_story_bgm",
    ];

    /// <summary>
    /// Each word becomes a clip name in ComposedSounds, as in e_encourage_chic, so a new word here
    /// demands a new clip in the bundle.
    /// </summary>
    private static readonly string[] EncourageWords =
    [
        "gorgeous", "trendy", "beautiful", "great_job", "chic", "ravishing", "dashing", "stunning", "in_vogue",
        "fashionable", "fabulous", "avant_garde", "high_fashion", "dazzling", "radiant", "ooh_lala",
    ];

    /// <summary>Names made at run time: one letter sound per linked letter (01 .. 010), combo and praise sounds.</summary>
    private static IEnumerable<string> ComposedSounds() =>
        Enumerable.Range(1, 10).Select(n => "e_game_char_select_0" + n)
            .Concat(Enumerable.Range(1, 8).Select(n => $"e_combo_{n}_en"))
            .Concat(EncourageWords.Select(w => "e_encourage_" + w));

    /// <summary>
    /// These clips are also in GameSounds; this list picks them out for the longer length range and
    /// the loop test.
    /// </summary>
    private static readonly string[] Music = ["m_main", "m_game", "m_story_bgm"];

    /// <summary>
    /// Reads the file anew on each access, so a test that needs the bytes more than once keeps them
    /// in a local.
    /// </summary>
    private byte[] Bundle => File.ReadAllBytes(Path.Combine(build.First.OutputRoot, AudioStep.BundleName));

    [Fact]
    public void Two_builds_give_identical_bundles_in_both_places()
    {
        byte[] a = Bundle;
        // The bundle has to be the same in three places: the first build's output, the second
        // build's output and the first build's server folder.
        Assert.Equal(a, File.ReadAllBytes(Path.Combine(build.Second.OutputRoot, AudioStep.BundleName)));
        Assert.Equal(a, File.ReadAllBytes(Path.Combine(build.First.ServerRoot, "bundles", "audio.bundle")));
    }

    [Fact]
    public void Bundle_holds_every_sound_the_game_names_as_sorted_fixed_time_entries()
    {
        using var zip = new ZipArchive(new MemoryStream(Bundle), ZipArchiveMode.Read);
        var names = zip.Entries.Select(e => e.FullName).ToList();
        // Only a missing name fails here; the bundle may hold clips that the lists don't mention.
        var missing = GameSounds.Concat(ComposedSounds()).Select(n => n + ".wav").Except(names).ToList();
        Assert.True(missing.Count == 0, "missing: " + string.Join(", ", missing));
        // Ordinal order compares character codes, so the letter sounds run 01.wav, 010.wav, 02.wav
        // and not by number. A culture-aware sort could give another order on another machine.
        Assert.Equal(names.Order(StringComparer.Ordinal), names);
        Assert.Equal(names.Count, names.Distinct().Count());
        // Zip entries store a time without a zone, so only the DateTime parts are compared; the
        // offsets could differ with the machine's time zone.
        Assert.All(zip.Entries, e => Assert.Equal(BundleZip.FixedTime.DateTime, e.LastWriteTime.DateTime));
        // Names are bare clip names: lower case, no folders, so the audio manager finds them by name.
        Assert.All(names, n => Assert.Matches("^[a-z0-9_]+\\.wav$", n));
    }

    [Fact]
    public void Every_clip_is_16_bit_mono_pcm_with_sound_in_it()
    {
        using var zip = new ZipArchive(new MemoryStream(Bundle), ZipArchiveMode.Read);
        foreach (var entry in zip.Entries)
        {
            using var ms = new MemoryStream();
            using (var s = entry.Open()) s.CopyTo(ms);
            var wav = ms.ToArray().AsSpan();
            string clip = Path.GetFileNameWithoutExtension(entry.Name);
            // 44 bytes is the size of the header alone, so a clip must have something after it.
            // This also makes the fixed offsets below valid to read.
            Assert.True(wav.Length > 44, clip);
            Assert.True(wav[..4].SequenceEqual("RIFF"u8) && wav[8..16].SequenceEqual("WAVEfmt "u8), clip + ": not a WAV header");
            // The RIFF size leaves out the first 8 bytes, the tag and the size field itself.
            Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav[4..]));
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav[20..])); // PCM
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav[22..])); // mono
            Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav[24..]));
            Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav[34..]));
            // The data chunk has to follow the format chunk directly at byte 36. A file with
            // another chunk in between fails, even though it can be a valid WAV.
            Assert.True(wav[36..40].SequenceEqual("data"u8), clip);
            int dataBytes = BinaryPrimitives.ReadInt32LittleEndian(wav[40..]);
            // The samples must run to the end of the file, so nothing may follow them; the loop
            // test relies on this when it reads the last sample from the end.
            Assert.Equal(wav.Length - 44, dataBytes);

            // Finds the largest distance from zero. The cast to int matters because the absolute
            // value of -32768 doesn't fit in a short and Math.Abs would throw.
            int peak = 0;
            for (int i = 44; i + 1 < wav.Length; i += 2)
                peak = Math.Max(peak, Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(wav[i..])));
            Assert.True(peak > 8000, clip + " is nearly silent");
            // Full scale counts as clipping in both directions: 32766 passes, while 32767 and
            // -32768 fail.
            Assert.True(peak < 32767, clip + " clips");

            // Two bytes make one sample: 44100 data bytes are 22050 samples, which is 1 second.
            double seconds = dataBytes / 2 / 22050.0;
            // The special groups are tested before the general range, because music, narration and
            // the rain sound may be longer than the 3 seconds allowed to an ordinary effect.
            if (Music.Contains(clip))
                Assert.InRange(seconds, 8, 16);
            else if (AudioStep.VoiceNames.Contains(clip))
                Assert.InRange(seconds, 1, 8);
            else if (clip == "e_story_rainning")
                Assert.InRange(seconds, 5, 8); // plays under the 5 s pan of the rainy panel
            else
                Assert.InRange(seconds, 0.03, 3);
        }
    }

    [Fact]
    public void Music_loops_join_without_a_jump()
    {
        using var zip = new ZipArchive(new MemoryStream(Bundle), ZipArchiveMode.Read);
        foreach (string name in Music)
        {
            using var ms = new MemoryStream();
            using (var s = zip.GetEntry(name + ".wav")!.Open()) s.CopyTo(ms);
            var wav = ms.ToArray().AsSpan();
            short first = BinaryPrimitives.ReadInt16LittleEndian(wav[44..]);
            short last = BinaryPrimitives.ReadInt16LittleEndian(wav[^2..]);
            // The last two samples give the size of a normal step near the end. With 1000 and then
            // 1200 that step is 200, so the first sample may lie up to 2700 away from 1200.
            short beforeLast = BinaryPrimitives.ReadInt16LittleEndian(wav[^4..]);
            // The step across the loop point is no bigger than an ordinary step between neighbours could be.
            Assert.True(Math.Abs(first - last) <= Math.Abs(last - beforeLast) + 2500, $"{name}: {last} -> {first}");
        }
    }

    /// <summary>
    /// The cutscene shows a panel for 18 s (the last for 14 s); its first clip starts 2.4 s in, the second 2 s after
    /// the first ends. Both must be over before the panel changes (the first panel's text starts 1.2 s earlier).
    /// </summary>
    [Fact]
    public void Narration_is_recorded_speech_whose_lengths_fit_the_cutscene_schedule()
    {
        using var zip = new ZipArchive(new MemoryStream(Bundle), ZipArchiveMode.Read);
        // Gives a clip's length and, on the way, checks that its bytes equal the source file, so
        // each clip measured here is also compared.
        double Seconds(string clip)
        {
            using var ms = new MemoryStream();
            using (var s = zip.GetEntry(clip + ".wav")!.Open()) s.CopyTo(ms);
            byte[] bytes = ms.ToArray();
            // Shipped as recorded: the bundle holds the committed file's bytes.
            Assert.Equal(File.ReadAllBytes(Path.Combine(build.RepoRoot, "content", "voices", clip + ".wav")), bytes);
            return Wav.Describe(bytes)!.Seconds;
        }
        // The limits are the time left after the first clip starts, rounded down: 18 - 1.2 = 16.8
        // gives 16 for the first panel, and 18 - 2.4 = 15.6 gives 15 for the other two.
        var limits = new (string First, string Second, double Limit)[]
        {
            ("m_story_op_1_1", "m_story_op_1_2", 16), ("m_story_op_2_1", "m_story_op_2_2", 15), ("m_story_op_3_1", "m_story_op_3_2", 15),
        };
        foreach (var (first, second, limit) in limits)
        {
            // The 2 is the pause between the clips: 6 s and 7 s make 15 s, which just fits a limit
            // of 15.
            double total = Seconds(first) + 2 + Seconds(second);
            Assert.True(total <= limit, $"{first} + 2 s + {second} = {total:0.00} s, over {limit} s");
        }
        // The last panel has a single clip and 14 - 2.4 = 11.6 s for it, so no pause is added.
        Assert.InRange(Seconds("m_story_op_4"), 1, 11);
        Assert.Contains("espeak-ng", File.ReadAllText(Path.Combine(build.RepoRoot, "content", "voices", "NOTICE.txt")));
    }

    [Fact]
    public void A_narration_file_the_player_cannot_take_stops_the_build()
    {
        using var dir = new TempDir();
        // Encodes silence as a good file and then overwrites the channel count at byte 22 and the
        // sample size at byte 34. Only the header changes, so each bad file differs from a good
        // one in the field under test.
        string Write(string name, short channels, int rate, short bits)
        {
            byte[] wav = Wav.Encode(new short[2205], rate);
            BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), channels);
            BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), bits);
            string path = Path.Combine(dir.Path, name);
            File.WriteAllBytes(path, wav);
            return path;
        }
        // The control case: 2205 samples at 22050 a second are 0.1 s, which shows that the
        // helper's files are readable before the bad ones are tried.
        Assert.Equal(0.1, Wav.Describe(File.ReadAllBytes(Write("ok.wav", 1, 22050, 16)))!.Seconds, 3);
        Assert.Contains("mono 16-bit", Assert.Throws<BuildException>(() => AudioStep.ReadVoice(Write("stereo.wav", 2, 22050, 16))).Message);
        // A wrong sample rate is reported with the same message as a wrong channel count, so the
        // text checked is the same.
        Assert.Contains("mono 16-bit", Assert.Throws<BuildException>(() => AudioStep.ReadVoice(Write("fast.wav", 1, 44100, 16))).Message);
        File.WriteAllText(Path.Combine(dir.Path, "text.wav"), "not a wave");
        Assert.Contains("not a PCM WAV", Assert.Throws<BuildException>(() => AudioStep.ReadVoice(Path.Combine(dir.Path, "text.wav"))).Message);
        // This file was never written. A missing recording must end in a BuildException that
        // mentions make-voices, and not in a plain file error.
        Assert.Contains("make-voices", Assert.Throws<BuildException>(() => AudioStep.ReadVoice(Path.Combine(dir.Path, "gone.wav"))).Message);
    }
}
