/*
 * Defines the game's synthesized clips as a list of names with render functions, which AudioStep
 * turns into WAV entries of the audio bundle. Building the list renders nothing; the audio is made
 * when Render is called, and AudioStep does that from a parallel loop. Each render function
 * therefore builds its own Synth and only reads the shared note tables. Noise seeds are fixed or
 * computed from the arguments, which keeps builds repeatable. Names must be unique, also against
 * the recorded narration, or the build stops with an exception.
 */
namespace Quilmere.ContentBuilder.Audio;

/// <summary>One clip: its name (the asset name without ".wav") and how to render it.</summary>
internal sealed record SoundDef(string Name, Func<Synth> Render, bool Loop = false);

/// <summary>
/// Every effect, voice stand-in and music loop the game plays, by the clip name the game asks for.
/// Effects are short and bright; music loops are a few bars long and seamless at the loop point.
/// </summary>
internal static class SoundBank
{
    /// <summary>Praise words by stage; a stage's k-th word gets the k-th variant of that stage's chime.</summary>
    public static readonly string[][] EncourageStages =
    [
        ["gorgeous", "trendy", "beautiful", "great_job"],
        ["chic", "ravishing"],
        ["dashing", "stunning", "in_vogue", "fashionable"],
        ["fabulous", "avant_garde"],
        ["high_fashion"],
        ["dazzling"],
        ["radiant"],
        ["ooh_lala"],
    ];

    // C major pentatonic from C5 upward: each further letter linked sounds one step higher.
    private static readonly int[] SelectNotes = [72, 74, 76, 79, 81, 84, 86, 88, 91, 93];

    /// <summary>
    /// Builds a new list on each call. This is cheap, as only delegates are created, so
    /// AudioStep.ClipNames can call it just to read the names.
    /// </summary>
    public static IReadOnlyList<SoundDef> All()
    {
        var list = new List<SoundDef>();
        // Leaves Loop at false, so the music at the end of the list is added directly instead.
        void Add(string name, Func<Synth> render) => list.Add(new SoundDef(name, render));

        // Dialog framework and prompt layer.
        Add("open", () => new Synth(0.32).Noise(0, 0.22, 800, 5000, 0.25, 0.02, 0.08).Pluck(0.02, 72, 0.5, 0.08).Pluck(0.09, 79, 0.5, 0.12));
        // Mirrors "open": the noise sweeps down instead of up and the two plucked notes swap
        // places, 79 before 72.
        Add("close", () => new Synth(0.3).Noise(0, 0.2, 5000, 700, 0.22, 0.01, 0.07).Pluck(0.02, 79, 0.45, 0.08).Pluck(0.09, 72, 0.45, 0.1));
        Add("click", () => new Synth(0.08).Tone(0, 0.05, 1800, 1200, Wave.Sine, 0.6, 0.001, 0.012).Noise(0, 0.02, 6000, 6000, 0.15, 0.001, 0.005, true));
        Add("e_button", () => new Synth(0.16).Tone(0, 0.12, 720, 360, Wave.Sine, 0.7, 0.002, 0.035).Pluck(0.005, 84, 0.18, 0.03));
        Add("coin_fly", () => new Synth(0.35).Chime(0, 93, 0.35, 0.06).Chime(0.05, 98, 0.35, 0.08).Noise(0, 0.3, 4000, 9000, 0.08, 0.02, 0.1, true));
        // The two steady tones are about a fifth apart (2960 / 1975 is close to 1.5), which gives
        // the metallic ring; the short low tone adds the impact.
        Add("hit_coin_ui", () => new Synth(0.4).Tone(0, 0.4, 1975, 1975, Wave.Sine, 0.5, 0.001, 0.09).Tone(0, 0.3, 2960, 2960, Wave.Sine, 0.3, 0.001, 0.05).Tone(0, 0.06, 500, 300, Wave.Sine, 0.3, 0.001, 0.02));
        Add("e_shutter", Shutter);
        Add("e_game_achievement_upgrade", () => Arpeggio(0.9, [72, 76, 79, 84, 88], 0.07, 0.3).Pad(0.3, 0.6, 84, 0.12));

        // Level screen and board.
        for (int i = 0; i < SelectNotes.Length; i++)
        {
            // Declared inside the loop so that each lambda keeps its own note. The "0" in the name
            // is a fixed prefix, not padding: the tenth clip is "e_game_char_select_010".
            int note = SelectNotes[i];
            Add("e_game_char_select_0" + (i + 1), () => new Synth(0.3).Pluck(0, note, 0.6, 0.07).Chime(0, note + 12, 0.12, 0.05));
        }
        Add("e_spell_succ", () => Arpeggio(0.6, [72, 76, 79, 84], 0.06, 0.18));
        Add("e_game_word_bonus", () => Arpeggio(0.75, [79, 84, 88, 91, 96], 0.045, 0.15).Noise(0, 0.5, 6000, 9000, 0.06, 0.05, 0.2, true));
        Add("e_game_word_repeat", () => new Synth(0.36).Pluck(0, 67, 0.5, 0.06, Wave.Sine).Pluck(0.15, 67, 0.5, 0.06, Wave.Sine));
        // Tone takes frequencies where Pluck, Chime and Pad take MIDI note numbers, hence the Midi
        // conversion. The pitch sags from 55 to 54, then from 53 to 50.
        Add("e_game_word_failed", () => new Synth(0.45)
            .Tone(0, 0.2, Synth.Midi(55), Synth.Midi(54), Wave.Square, 0.25, 0.005, 0.12)
            .Tone(0.18, 0.25, Synth.Midi(53), Synth.Midi(50), Wave.Square, 0.25, 0.005, 0.12));
        Add("e_game_right_fly", () => Whoosh(0.3, 600, 5000).Chime(0.18, 88, 0.25, 0.06));
        Add("e_game_char_reach_coin", () => new Synth(0.35).Tone(0, 0.35, 2093, 2093, Wave.Sine, 0.45, 0.001, 0.07).Tone(0.04, 0.3, 3136, 3136, Wave.Sine, 0.3, 0.001, 0.06));
        Add("e_hint_letter", () => Arpeggio(0.7, [84, 91, 88, 96], 0.05, 0.18).Noise(0, 0.45, 3000, 9000, 0.07, 0.05, 0.2, true));
        Add("e_hint3_appear", Zap);
        Add("hint_arrow_tap", () => new Synth(0.1).Tone(0, 0.08, 1300, 1000, Wave.Triangle, 0.55, 0.001, 0.02));
        Add("e_game_shuffle", () =>
        {
            var s = Whoosh(0.5, 900, 3500);
            // Six plucks 0.06 s apart run through 76, 79, 82 twice, laid over the whoosh.
            for (int i = 0; i < 6; i++) s.Pluck(0.04 + i * 0.06, 76 + (i % 3) * 3, 0.18, 0.03);
            return s;
        });
        Add("e_cat_meow", Meow);
        Add("e_enter_level", () => new Synth(1.1).Pad(0, 1.0, 60, 0.2).Pad(0, 1.0, 64, 0.18).Pad(0, 1.0, 67, 0.18).Chime(0.1, 79, 0.3, 0.25).Chime(0.3, 84, 0.3, 0.3));
        for (int n = 1; n <= 8; n++)
        {
            // A copy is needed because rendering happens after the loop has ended; capturing n
            // would make all eight clips render stage 9.
            int stage = n;
            Add($"e_combo_{stage}_en", () => ComboChime(stage, 0));
        }
        for (int stage = 0; stage < EncourageStages.Length; stage++)
            for (int k = 0; k < EncourageStages[stage].Length; k++)
            {
                // Stages count from 1 in ComboChime but from 0 in the table. Both values are
                // copied because the lambda outlives the loops.
                int st = stage + 1, variant = k;
                // Variant 0 belongs to the plain combo clip, so praise words start at 1:
                // "great_job", fourth in the first stage, renders ComboChime(1, 4).
                Add("e_encourage_" + EncourageStages[stage][k], () => ComboChime(st, variant + 1));
            }

        // Level clear and daily challenge.
        Add("e_celebrate", () => Arpeggio(1.4, [60, 64, 67, 72, 76, 79, 84], 0.06, 0.35).Pad(0.42, 0.9, 72, 0.15).Pad(0.42, 0.9, 76, 0.12)
            .Noise(0.4, 0.9, 2000, 8000, 0.12, 0.01, 0.25, true));
        Add("e_box_open", () => new Synth(0.8).Tone(0, 0.2, 220, 90, Wave.Sine, 0.6, 0.002, 0.06).Noise(0, 0.15, 1500, 400, 0.3, 0.002, 0.05)
            .Chime(0.12, 84, 0.3, 0.15).Chime(0.2, 91, 0.3, 0.2).Chime(0.28, 96, 0.25, 0.25));
        Add("e_button_appear", () => new Synth(0.25).Tone(0, 0.2, 400, 900, Wave.Sine, 0.55, 0.003, 0.06).Pluck(0.06, 84, 0.2, 0.05));
        Add("e_star_earn", () => new Synth(0.8).Chime(0, 84, 0.4, 0.22).Chime(0, 88, 0.3, 0.22).Chime(0.06, 91, 0.3, 0.3).Noise(0, 0.5, 5000, 9000, 0.08, 0.01, 0.15, true));
        Add("e_progressbar_growth", () => Rise(0.7, 300, 900));
        Add("e_ui_progressbar_growth", () => Rise(0.5, 400, 1100));
        Add("e_progressbar_full", () => new Synth(0.9).Chime(0, 79, 0.35, 0.3).Chime(0, 84, 0.35, 0.3).Chime(0, 88, 0.3, 0.3).Chime(0.1, 91, 0.25, 0.35));
        Add("e_game_title_appear", () => Whoosh(0.45, 500, 4000).Chime(0.2, 76, 0.3, 0.15).Chime(0.2, 84, 0.25, 0.18));

        // Home screen, tasks and rooms.
        Add("e_star_fly", () => Whoosh(0.4, 1200, 7000).Chime(0.05, 91, 0.2, 0.06).Chime(0.15, 96, 0.2, 0.08));
        Add("e_ui_fly_star", () => Whoosh(0.35, 1500, 8000).Chime(0.1, 93, 0.22, 0.07));
        Add("e_get_reward", () => Arpeggio(0.9, [67, 72, 76, 79, 84], 0.07, 0.25).Noise(0.25, 0.5, 4000, 9000, 0.08, 0.02, 0.15, true));
        Add("task_open", () => new Synth(0.3).Noise(0, 0.2, 700, 4000, 0.2, 0.02, 0.07).Pluck(0.03, 69, 0.45, 0.08).Pluck(0.1, 76, 0.45, 0.1));
        Add("task_close", () => new Synth(0.28).Noise(0, 0.18, 4000, 700, 0.2, 0.01, 0.06).Pluck(0.03, 76, 0.4, 0.08).Pluck(0.1, 69, 0.4, 0.09));
        Add("e_painting_btn", () => Brush(0.35, 1000, 5000));
        Add("e_m_paintingback_btn", () => Brush(0.3, 5000, 1000));
        Add("m_selectpanel_on", () => Whoosh(0.35, 400, 2500).Pluck(0.12, 74, 0.3, 0.08).Pluck(0.18, 81, 0.3, 0.1));
        Add("e_change_furniture", () => new Synth(0.4).Tone(0, 0.12, 300, 700, Wave.Sine, 0.5, 0.002, 0.04).Noise(0.05, 0.3, 2000, 7000, 0.12, 0.02, 0.08, true).Chime(0.1, 86, 0.2, 0.1));
        Add("e_furniture_appear", () => new Synth(0.7).Tone(0, 0.15, 250, 600, Wave.Sine, 0.5, 0.002, 0.05).Chime(0.08, 84, 0.25, 0.15).Chime(0.16, 91, 0.22, 0.2).Noise(0.05, 0.5, 5000, 9000, 0.08, 0.02, 0.15, true));
        Add("e_furniture_anim", () => new Synth(0.3).Tone(0, 0.15, 350, 700, Wave.Sine, 0.5, 0.002, 0.05).Chime(0.06, 88, 0.18, 0.08));
        Add("e_room_succ", () => Arpeggio(1.5, [65, 69, 72, 77, 81, 84], 0.09, 0.4).Pad(0.5, 1.0, 77, 0.15).Pad(0.5, 1.0, 81, 0.12).Pad(0.5, 1.0, 84, 0.1));
        Add("e_next_room", () => Whoosh(0.6, 300, 3000).Chime(0.3, 79, 0.3, 0.2).Chime(0.38, 86, 0.25, 0.25));
        Add("e_story_rainning", Rain);
        Add("talk_slide_in", () => Whoosh(0.25, 600, 3500));
        // Swapping the two sweep ends of the slide-in makes the sound fall instead of rise.
        Add("talk_slide_out", () => Whoosh(0.25, 3500, 600));

        // Shop, rewards and friends.
        Add("e_ui_box_open", () => new Synth(0.7).Tone(0, 0.15, 260, 110, Wave.Sine, 0.5, 0.002, 0.05).Chime(0.1, 88, 0.3, 0.15).Chime(0.18, 93, 0.3, 0.2));
        Add("e_7day_a", () => new Synth(0.6).Chime(0, 76, 0.4, 0.18).Chime(0.1, 83, 0.35, 0.22));
        Add("e_7day_b", () => Arpeggio(0.8, [72, 79, 84, 88], 0.06, 0.25));
        Add("wheel", WheelSpin);
        Add("wheel_appear", () => Whoosh(0.45, 400, 4500).Pluck(0.25, 72, 0.3, 0.1).Pluck(0.3, 79, 0.3, 0.12));
        Add("e_item_appear", () => new Synth(0.45).Tone(0, 0.12, 350, 800, Wave.Sine, 0.5, 0.002, 0.04).Chime(0.06, 88, 0.3, 0.15));
        Add("e_game_lottery", () => Arpeggio(1.2, [67, 71, 74, 79, 83, 86, 91], 0.05, 0.3).Pad(0.35, 0.8, 79, 0.15));
        Add("e_piggybank_fly", () => Whoosh(0.5, 500, 3000));
        Add("e_piggybak_drop", () => new Synth(0.5).Tone(0, 0.2, 180, 70, Wave.Sine, 0.7, 0.002, 0.06).Tone(0.05, 0.3, 2350, 2350, Wave.Sine, 0.25, 0.001, 0.06).Tone(0.1, 0.3, 2790, 2790, Wave.Sine, 0.2, 0.001, 0.05));
        Add("e_piggybank_broken", PiggyBroken);
        Add("shop_hint_get", () => Arpeggio(0.6, [79, 86, 91], 0.06, 0.2));
        Add("e_game_lighting_fly", Zap);
        Add("e_ditry_clean", () => Brush(0.25, 1500, 6000).Noise(0.22, 0.25, 6000, 1500, 0.3, 0.02, 0.08, true).Chime(0.4, 96, 0.15, 0.08));

        // Story lines name their sound in data; these are the ones the story table may pick from.
        Add("e_story_pop", () => new Synth(0.25).Tone(0, 0.15, 400, 900, Wave.Sine, 0.5, 0.002, 0.04).Pluck(0.04, 84, 0.2, 0.05));
        Add("e_story_surprise", () => new Synth(0.5).Tone(0, 0.35, 500, 1400, Wave.Triangle, 0.4, 0.01, 0.12, 7).Chime(0.2, 91, 0.2, 0.1));
        Add("e_story_happy", () => Arpeggio(0.7, [72, 76, 79, 84], 0.08, 0.2));
        Add("e_story_sad", () => new Synth(0.9).Tone(0, 0.8, Synth.Midi(64), Synth.Midi(57), Wave.Triangle, 0.35, 0.04, 0.35, 5));
        Add("e_story_knock", () =>
        {
            var s = new Synth(0.6, seed: 83);
            // Three knocks start at 0, 0.16 and 0.32 s, each a low falling tone with a brief noise
            // burst for the contact.
            for (int i = 0; i < 3; i++) s.Tone(i * 0.16, 0.1, 180, 120, Wave.Sine, 0.6, 0.001, 0.03).Noise(i * 0.16, 0.05, 1500, 800, 0.25, 0.001, 0.012);
            return s;
        });
        // A rising saw tone creaks for 0.55 s, and the low thud starts exactly where it ends.
        Add("e_story_door", () => new Synth(0.8, seed: 89).Tone(0, 0.55, 300, 420, Wave.Saw, 0.12, 0.05, 0, 9).Tone(0.55, 0.2, 110, 60, Wave.Sine, 0.6, 0.002, 0.05)
            .Noise(0.55, 0.15, 1200, 400, 0.2, 0.002, 0.04));

        // Music loops.
        list.Add(new SoundDef("m_main", MainTheme, Loop: true));
        // Loop makes AudioStep pass a peak of 0.6 instead of 0.8 to Finish, keeping music below
        // the effects. It does not set the synth's wrap argument, which each theme passes itself.
        list.Add(new SoundDef("m_game", GameTheme, Loop: true));
        list.Add(new SoundDef("m_story_bgm", StoryTheme, Loop: true));
        return list;
    }

    /// <summary>
    /// Note i starts at i * step, while seconds is the length of the whole clip and must leave room
    /// for the last note to fade. In "e_celebrate" the seventh note starts at 0.36 s, just before
    /// the pads at 0.42 s.
    /// </summary>
    private static Synth Arpeggio(double seconds, int[] notes, double step, double decay)
    {
        var s = new Synth(seconds);
        for (int i = 0; i < notes.Length; i++) s.Chime(i * step, notes[i], 0.35, decay);
        return s;
    }

    /// <summary>
    /// The seed comes from the sweep, so each sweep repeats exactly from build to build. The uneven
    /// weights give a reversed sweep another seed: 600 to 3500 yields 7700, 3500 to 600 yields
    /// 25100.
    /// </summary>
    private static Synth Whoosh(double seconds, double c0, double c1) =>
        new Synth(seconds, seed: (uint)(c0 * 7 + c1)).Noise(0, seconds, c0, c1, 0.5, seconds * 0.4, 0, true);

    /// <summary>
    /// The clip is 0.2 s longer than the stroke, which leaves a tail for the sounds that callers
    /// chain on.
    /// </summary>
    private static Synth Brush(double seconds, double c0, double c1) =>
        new Synth(seconds + 0.2, seed: (uint)(c0 + c1 * 3)).Noise(0, seconds, c0, c1, 0.5, 0.03, seconds * 0.4, true);

    /// <summary>
    /// The second, quieter tone doubles both frequencies and so follows an octave above: 300 to 900
    /// is joined by 600 to 1800.
    /// </summary>
    private static Synth Rise(double seconds, double f0, double f1) =>
        new Synth(seconds).Tone(0, seconds, f0, f1, Wave.Triangle, 0.4, 0.05, 0, 6).Tone(0, seconds, f0 * 2, f1 * 2, Wave.Sine, 0.12, 0.05);

    private static Synth Shutter()
    {
        var s = new Synth(0.6, seed: 17);
        // Twelve ticks 0.035 s apart; the last ends at 0.415 s, right before the closing thump at
        // 0.42 s.
        for (int i = 0; i < 12; i++) s.Noise(i * 0.035, 0.03, 3000, 2000, 0.3, 0.001, 0.008, true);
        s.Tone(0, 0.45, 180, 90, Wave.Triangle, 0.25, 0.01, 0.15);
        s.Tone(0.42, 0.15, 120, 60, Wave.Sine, 0.5, 0.002, 0.04);
        return s;
    }

    /// <summary>
    /// Two clip names use this function, so a change here alters both the hint and the lightning
    /// sound.
    /// </summary>
    private static Synth Zap()
    {
        var s = new Synth(0.55, seed: 23);
        s.Tone(0, 0.4, 1800, 200, Wave.Saw, 0.25, 0.002, 0.12);
        s.Noise(0, 0.35, 8000, 1500, 0.35, 0.002, 0.1, true);
        s.Chime(0.15, 91, 0.2, 0.12);
        return s;
    }

    private static Synth Meow()
    {
        var s = new Synth(0.7);
        // The cry rises, then falls from the same 820 Hz; the second part starts 0.03 s before the
        // first ends, so no gap is heard. The two sine tones below repeat this an octave higher.
        s.Tone(0, 0.25, 520, 820, Wave.Triangle, 0.35, 0.03, 0, 5);
        s.Tone(0.22, 0.4, 820, 480, Wave.Triangle, 0.35, 0.02, 0.2, 5);
        s.Tone(0, 0.25, 1040, 1640, Wave.Sine, 0.12, 0.03, 0, 5);
        s.Tone(0.22, 0.4, 1640, 960, Wave.Sine, 0.12, 0.02, 0.2, 5);
        return s;
    }

    private static Synth Rain()
    {
        // Lasts past the 5 s pan of the rainy panel it plays under.
        var s = new Synth(6.0, seed: 31);
        s.Noise(0, 6.0, 2500, 2500, 0.25, 0.3, 0, false);
        // A fixed seed puts the drops in the same places on every build. Each drop draws its start
        // first and its loudness second, so reordering the draws changes the whole pattern. Starts
        // stay below 5.9 s, which lets the 0.04 s drops finish inside the clip.
        var rng = new Art.SeededRandom(97);
        for (int i = 0; i < 120; i++)
            s.Noise(rng.Range(0, 5.9f), 0.04, 6000, 4000, rng.Range(0.15f, 0.35f), 0.001, 0.008, true);
        return s;
    }

    private static Synth WheelSpin()
    {
        var s = new Synth(2.0, seed: 41);
        // Each gap is 7% longer than the one before, so the clicks slow down like a wheel: 0,
        // 0.04, 0.083, 0.129 s and so on. The 22nd and last starts near 1.79 s, leaving time to
        // finish before the clip ends at 2 s.
        double t = 0, gap = 0.04;
        while (t < 1.8)
        {
            s.Tone(t, 0.03, 2400, 1800, Wave.Triangle, 0.4, 0.001, 0.006);
            t += gap;
            gap *= 1.07;
        }
        return s;
    }

    private static Synth PiggyBroken()
    {
        var s = new Synth(1.0, seed: 53);
        s.Noise(0, 0.35, 6000, 1500, 0.5, 0.001, 0.1, true);
        s.Tone(0, 0.2, 200, 70, Wave.Sine, 0.5, 0.002, 0.05);
        double[] clinks = [0.08, 0.15, 0.21, 0.3, 0.38, 0.5, 0.62];
        // The clinks climb from 2000 to 3020 Hz in steps of 170, at uneven times so that they
        // sound like scattering pieces.
        for (int i = 0; i < clinks.Length; i++)
            s.Tone(clinks[i], 0.25, 2000 + i * 170, 2000 + i * 170, Wave.Sine, 0.22, 0.001, 0.05);
        return s;
    }

    /// <summary>Praise chime: higher and fuller with each stage; variants differ in their top note.</summary>
    private static Synth ComboChime(int stage, int variant)
    {
        // Each stage lifts the root by two semitones: 69 for stage 1, 83 for stage 8.
        int root = 67 + stage * 2;
        var s = new Synth(0.65);
        int[] shape = [0, 4, 7, 12, 16];
        // Integer division adds a note every second stage: three for stages 1 and 2, four for 3
        // and 4, then five, where Min stops the index from running past shape.
        int count = Math.Min(shape.Length, 2 + (stage + 1) / 2);
        for (int i = 0; i < count; i++) s.Chime(i * 0.055, root + shape[i], 0.32, 0.22);
        // Comes one step after the last chord note. Stage 1 with variant 4 has root 69 and three
        // notes, so note 94 follows at 0.165 s.
        if (variant > 0) s.Chime(count * 0.055, root + 12 + (variant - 1) * 2 + 7, 0.25, 0.25);
        return s;
    }

    // Music: four bars at a tempo that makes the loop a whole number of seconds.

    private static Synth MainTheme()
    {
        const double beat = 60.0 / 120; // 16 beats = 8 s
        var s = new Synth(16 * beat, wrap: true, seed: 61);
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        // One note per beat, four for each of the four bars, so the length must stay 16.
        int[] melody = [76, 79, 81, 79, 76, 74, 72, 74, 72, 76, 77, 76, 74, 72, 74, 79];
        for (int bar = 0; bar < 4; bar++)
        {
            double t0 = bar * 4 * beat;
            var c = chords[bar];
            // The bass plays the chord's first note two octaves down, on the first and third
            // beats.
            s.Pluck(t0, c[0] - 24, 0.45, 0.5, Wave.Sine).Pluck(t0 + 2 * beat, c[0] - 24, 0.4, 0.5, Wave.Sine);
            for (int e = 0; e < 8; e++)
                s.Pluck(t0 + e * beat / 2, c[e % 3], e % 2 == 0 ? 0.16 : 0.1, 0.18);
            for (int q = 0; q < 4; q++)
            {
                int note = melody[bar * 4 + q];
                s.Chime(t0 + q * beat, note, 0.22, 0.35);
            }
            s.Kick(t0, 0.35).Kick(t0 + 2 * beat, 0.3);
            // Odd eighths fall between the beats and are louder, which gives the off-beat pulse.
            for (int e = 0; e < 8; e++) s.Hat(t0 + e * beat / 2, e % 2 == 1 ? 0.12 : 0.06);
        }
        return s;
    }

    private static Synth GameTheme()
    {
        const double beat = 60.0 / 96; // 16 beats = 10 s
        var s = new Synth(16 * beat, wrap: true, seed: 67);
        // Each chord needs four notes, because the arpeggio below reads c[3].
        int[][] chords = [[53, 57, 60, 64], [52, 55, 59, 62], [50, 53, 57, 60], [48, 52, 55, 59]];
        for (int bar = 0; bar < 4; bar++)
        {
            double t0 = bar * 4 * beat;
            var c = chords[bar];
            // Each pad outlasts its bar by 0.3 s to blend into the next chord; in the last bar it
            // passes the loop's end, which is why wrap matters.
            foreach (int n in c) s.Pad(t0, 4 * beat + 0.3, n, 0.07);
            s.Pluck(t0, c[0] - 12, 0.35, 0.7, Wave.Sine);
            int[] arp = [c[0] + 12, c[2] + 12, c[1] + 12, c[3] + 12, c[2] + 12, c[1] + 12];
            // Six notes spread evenly over four beats, two thirds of a beat (about 0.42 s) apart.
            // The 3.0 forces floating-point division; with an integer 3 the offsets would collapse
            // to 0, 0, 1, 2, 2, 3.
            for (int i = 0; i < 6; i++) s.Chime(t0 + beat * (i * 2 / 3.0) + 0.0, arp[i], 0.12, 0.3);
            s.Hat(t0 + beat, 0.04).Hat(t0 + 3 * beat, 0.04);
        }
        return s;
    }

    private static Synth StoryTheme()
    {
        const double beat = 60.0 / 80; // 16 beats = 12 s
        var s = new Synth(16 * beat, wrap: true, seed: 71);
        int[][] chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]];
        // Two notes per bar, on the first and third beats, so four bars use all eight.
        int[] melody = [76, 74, 72, 71, 69, 72, 71, 67];
        for (int bar = 0; bar < 4; bar++)
        {
            double t0 = bar * 4 * beat;
            var c = chords[bar];
            foreach (int n in c) s.Pad(t0, 4 * beat + 0.4, n, 0.08);
            s.Pad(t0, 4 * beat + 0.4, c[0] - 12, 0.1);
            s.Chime(t0, melody[bar * 2], 0.2, 0.8).Chime(t0 + 2 * beat, melody[bar * 2 + 1], 0.18, 0.8);
            // The chord's top note, an octave up and quiet, fills the fourth beat and leads into
            // the next bar.
            s.Chime(t0 + 3 * beat, c[2] + 12, 0.08, 0.5);
        }
        return s;
    }
}
