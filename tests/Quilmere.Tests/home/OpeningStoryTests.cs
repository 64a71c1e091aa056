/*
 * Checks the opening story at three levels: the whole dialog against the clock, its page-typing
 * effect on a bare label, and a new player's real start-up. OpeningKit pushes the dialog and notes
 * when voices, sounds, panel steps and the completion happen, in seconds of game time. Tests on
 * the dialog should advance it through the kit's Step or RunTo, because panel steps are noted only
 * there. The typing tests count frames instead, and the start-up test runs two sessions over one
 * data folder.
 */
using System.Numerics;
using System.Text.Json;
using common.events;
using Quilmere.Engine;
using Quilmere.Tests.Core.Start;

namespace Quilmere.Tests.Home;

/// <summary>The opening story pushed from its real template over the shipped tables, texts, clips and pictures.</summary>
public sealed class OpeningKit : IDisposable
{
    public readonly StoryKit Story;
    public readonly OpDialog Dialog;
    public readonly List<(double T, string Name)> Voices = new();
    public readonly List<(double T, string Name)> Sounds = new();
    public readonly List<(double T, int Step)> Steps = new();
    public int Completed;
    /// <summary>
    /// Stays at -1 until the story completes, so it cannot be mistaken for a real time.
    /// </summary>
    public double CompletedAt = -1;
    /// <summary>
    /// Whether the dialog was still on the stack when its completion ran. It has to be taken inside
    /// the callback, since the dialog is gone soon after.
    /// </summary>
    public bool StackedAtCompletion;
    private readonly double _start;
    private int _lastStep;

    public HeadlessHost Host => Story.Host;
    public UIManager UI => Story.UI;
    public OpView View => Dialog.View!;

    public OpeningKit(bool sound = true)
    {
        Story = new StoryKit();
        OpDialogTemplate.Register();
        // Settings are chosen before the dialog is pushed. Music stays on even with sound off, so
        // the two can be told apart.
        GameSettings.Instance!.SoundEnabled = sound;
        GameSettings.Instance.MusicEnabled = true;
        var audio = AudioManager.Instance!;
        // The handlers are attached before the dialog is pushed, so a clip played early is not
        // missed.
        audio.VoicePlayed += n => Voices.Add((Now, n));
        audio.SoundPlayed += n => Sounds.Add((Now, n));
        Dialog = UI.PushDialog<OpDialog>(OpDialog.ResName, true)!;
        Assert.NotNull(Dialog);
        // Zero on the kit's clock is the moment just before Init.
        _start = Time.GameTime;
        Dialog.Init(() =>
        {
            Completed++;
            CompletedAt = Now;
            StackedAtCompletion = UI.Dialogs.Contains(Dialog);
        });
    }

    public double Now => Time.GameTime - _start;

    /// <summary>One frame, noting the time of every panel step.</summary>
    public void Step()
    {
        Host.Step();
        // The dialog may be destroyed while a test keeps stepping, hence the check that it is
        // alive. showingOpNum runs one ahead of the step: 1 is noted as step 0, and 5 is the
        // closing step 4.
        if (EngineObject.IsAlive(Dialog) && Dialog.showingOpNum != _lastStep)
        {
            _lastStep = Dialog.showingOpNum;
            Steps.Add((Now, _lastStep - 1));
        }
    }

    /// <summary>
    /// The small tolerance stops rounding in the summed frame times from adding a frame. A time
    /// already past does nothing.
    /// </summary>
    public void RunTo(double t)
    {
        while (Now < t - 1e-6) Step();
    }

    /// <summary>A real tap in the middle of the screen (down one frame, up the next).</summary>
    public void Tap()
    {
        // The point is the centre of a 720 by 1280 screen. A tap costs two frames, so a time read
        // after it is two frames later than the press.
        Host.Backend.TouchDown(new Vector2(360, 640));
        Step();
        Host.Backend.TouchUp(new Vector2(360, 640));
        Step();
    }

    public string Text(int panel) => Label(panel).text;

    /// <summary>
    /// Any number other than 1 to 3 gives panel 4, here and in Effect.
    /// </summary>
    public Text Label(int panel) => (panel switch { 1 => View.op1Text, 2 => View.op2Text, 3 => View.op3Text, _ => View.op4Text })!.SceneObject.GetComponent<Text>()!;

    public OpTextEffect Effect(int panel) => panel switch { 1 => View.op1Text!, 2 => View.op2Text!, 3 => View.op3Text!, _ => View.op4Text! };

    /// <summary>
    /// Texts hold their pages separated by "|", and the page index starts at 0.
    /// </summary>
    public static string Page(string id, int page) => LocalizationManager.Instance!.Translate(id).Split('|')[page];

    /// <summary>
    /// Expected times are built from the real clip's length, so replacing a clip does not break the
    /// timing tests.
    /// </summary>
    public static float Length(string clip) => AudioManager.Instance!.GetAudioClip(clip)!.Length;

    public AudioPlayer Effects => AudioManager.Instance!.soundAudioSource!;

    public void Dispose() => Story.Dispose();
}

public sealed class OpeningStoryTests
{
    private const double Frame = 1 / 60.0;

    /// <summary>
    /// The default slack is three frames, 0.05 s, which covers events that are noticed only on the
    /// next frame.
    /// </summary>
    private static void Near(double expected, double actual, string what, double slack = 3 * Frame) =>
        Assert.True(Math.Abs(expected - actual) <= slack, $"{what}: expected {expected:0.000} s, got {actual:0.000} s");

    /// <summary>Panel steps 18, 18, 18 and 14 s apart (a frame's lag each, as the countdown is checked per frame).</summary>
    private static void AssertSteps(List<(double T, int Step)> steps)
    {
        Assert.Equal([0, 1, 2, 3, 4], steps.Select(s => s.Step).ToArray());
        Near(0, steps[0].T, "step 0");
        double[] gaps = [18, 18, 18, 14];
        for (int i = 0; i < gaps.Length; i++) Near(gaps[i], steps[i + 1].T - steps[i].T, "step " + (i + 1));
        // 18 + 18 + 18 + 14 = 68 s. The slack is wider here, 12 frames or 0.2 s, because the lags
        // of the single steps add up.
        Near(68, steps[4].T, "closing step", 12 * Frame);
    }

    /// <summary>
    /// Gives the first time the clip was played, or -1 if it never was, which then fails the
    /// comparison with any expected time.
    /// </summary>
    private static double When(List<(double T, string Name)> list, string name) =>
        list.Where(v => v.Name == name).Select(v => v.T).DefaultIfEmpty(-1).First();

    [Fact]
    public void Without_taps_the_panels_voices_and_the_end_follow_the_clock()
    {
        using var k = new OpeningKit();
        var d = k.Dialog;
        Assert.Contains(d, k.UI.Dialogs);
        Assert.True(AudioManager.Instance!.bgmAudioSource!.IsPlaying);
        Assert.Equal(OpDialog.Music, AudioManager.Instance.bgmAudioSource.Clip!.Name);
        k.Step();
        // Step 0 on the first frame: the cut held fully shown over panel 1, no taps yet.
        Assert.True(k.View.opCut!.ActiveSelf && k.View.op1!.ActiveSelf && !k.View.op2!.ActiveSelf);
        Assert.Equal(1f, k.View.opCut.GetComponent<Image>()!.Alpha, 3);
        Assert.False(d.canSkip);

        // Panel 2 shows at 18 + 1.2 s and pans for 5 s, so the pan ends at 24.2 s and 24.3 s is
        // just past it.
        k.RunTo(24.3);
        // The desk under the letter has panned to its end in 5 s from panel 2's show (18 + 1.2 s), with the rain.
        var bg = k.View.op2Bg!;
        Assert.Equal(OpDialog.Op2BgScale, bg.LocalScale.X, 3);
        Assert.Equal(-51.6f, bg.LocalPosition.X, 2);
        Assert.Equal(-99.5f, bg.LocalPosition.Y, 2);
        // Measured from the noted start of panel 2, not from 18 s, so earlier frame lag does not
        // count.
        Near(k.Steps[1].T + 1.2, When(k.Sounds, OpDialog.RainSound), "rain");

        // The story ends at about 69.2 s, so this runs a little past it and a second completion
        // would be counted.
        k.RunTo(70.5);
        AssertSteps(k.Steps);
        Assert.Equal(1, k.Completed);
        // The completion is checked twice: closely against the measured closing step, then with 15
        // frames of slack against the absolute 68 + 1.2 s.
        Near(k.Steps[4].T + 1.2, k.CompletedAt, "end");
        Near(69.2, k.CompletedAt, "end", 15 * Frame);
        Assert.False(EngineObject.IsAlive(d) && k.UI.Dialogs.Contains(d));
        Assert.False(AudioManager.Instance.bgmAudioSource.IsPlaying);

        // Voices: 1.2 s into panel 1, 2.4 s into the others; each second clip 2 s after its first ends.
        Assert.Equal(["m_story_op_1_1", "m_story_op_1_2", "m_story_op_2_1", "m_story_op_2_2", "m_story_op_3_1", "m_story_op_3_2", "m_story_op_4"],
            k.Voices.Select(v => v.Name).ToArray());
        // Each panel's voices are timed from its own measured start, which keeps lag from one
        // panel out of the next.
        double p1 = k.Steps[0].T, p2 = k.Steps[1].T, p3 = k.Steps[2].T, p4 = k.Steps[3].T;
        Near(p1 + 1.2, When(k.Voices, "m_story_op_1_1"), "1_1");
        Near(p1 + 1.2 + OpeningKit.Length("m_story_op_1_1") + 2, When(k.Voices, "m_story_op_1_2"), "1_2");
        Near(p2 + 2.4, When(k.Voices, "m_story_op_2_1"), "2_1");
        Near(p2 + 2.4 + OpeningKit.Length("m_story_op_2_1") + 2, When(k.Voices, "m_story_op_2_2"), "2_2");
        Near(p3 + 2.4, When(k.Voices, "m_story_op_3_1"), "3_1");
        Near(p3 + 2.4 + OpeningKit.Length("m_story_op_3_1") + 2, When(k.Voices, "m_story_op_3_2"), "3_2");
        Near(p4 + 2.4, When(k.Voices, "m_story_op_4"), "4");
    }

    [Fact]
    public void Taps_are_ignored_at_a_panels_start_and_after_a_first_page_tap_and_hurry_page_voice_and_panel()
    {
        using var k = new OpeningKit();
        var d = k.Dialog;
        // 0.6 s is before the first text starts at 1.2 s, so the tap finds nothing to hurry and
        // must leave both the text and the page number as they are.
        k.RunTo(0.6);
        k.Tap();
        Assert.Equal("", k.Text(1));
        Assert.Equal(1, d.showingTextNum);

        // Panel 2, typing its first page (voice 2_1 from 20.4 s): the page shows whole, the voice fades over 1 s,
        // then the second clip plays; meanwhile taps do nothing.
        k.RunTo(19.5);
        // 19.5 s lies between the panel's show at 19.2 s and its typing at 20.4 s, while the cut
        // still covers it, so this tap must be ignored too.
        Assert.True(k.View.op2!.ActiveSelf && k.View.opCut!.ActiveSelf);
        k.Tap();
        Assert.Equal("", k.Text(2));
        Assert.Equal(1, d.showingTextNum);
        k.RunTo(21.0);
        Assert.True(d.canSkip && k.Effect(2).isTexting());
        // Kept to prove that the page was only partly typed before the tap; otherwise showing it
        // whole would prove nothing.
        string typed = k.Text(2);
        k.Tap();
        double tapped = k.Now;
        Assert.Equal(OpeningKit.Page("TID_OP_TEXT_2", 0), k.Text(2));
        Assert.NotEqual(typed, k.Text(2));
        Assert.False(d.canSkip);
        Assert.Equal(2, d.showingTextNum);
        k.RunTo(tapped + 0.5);
        // Half-way through the 1 s fade the volume should be near 0.5. The wide range still rules
        // out both an instant cut and no fade at all.
        Assert.InRange(k.Effects.Volume, 0.15f, 0.85f);
        k.Tap();
        Assert.Equal(OpeningKit.Page("TID_OP_TEXT_2", 0), k.Text(2));
        k.RunTo(tapped + 1.1);
        // The second clip uses the same player, so the volume must be back at 1 or the clip would
        // start silent.
        Assert.Equal(1f, k.Effects.Volume);
        Assert.True(d.canSkip);
        Near(tapped + 1.0, When(k.Voices, "m_story_op_2_2"), "2_2 after the fade", 4 * Frame);
        // The rest of the text goes on after a 1 s pause: the second page starts.
        k.RunTo(tapped + 1.3);
        Assert.Contains(OpDialog.Voice2Second, k.Voices.Select(v => v.Name));
        Assert.DoesNotContain(OpeningKit.Page("TID_OP_TEXT_2", 0), k.Text(2));
        // The first clip's own follow-up was cut with it: 2_2 plays once.
        k.RunTo(30);
        Assert.Single(k.Voices, v => v.Name == OpDialog.Voice2Second);

        // Panel 3 typed to its end: a tap starts panel 4 on the next frame.
        k.RunTo(50);
        // At 50 s panel 3 has finished typing but its own 18 s are not over; without a tap panel 4
        // would come only at about 54 s.
        Assert.False(k.Effect(3).isTexting());
        Assert.Equal(3, d.showingOpNum);
        k.Host.Backend.TouchDown(new Vector2(360, 640));
        k.Step();
        k.Host.Backend.TouchUp(new Vector2(360, 640));
        k.Step();
        double up = k.Now;
        // The panel changes one frame after the release, so this extra step is needed before the
        // check.
        k.Step();
        Assert.Equal(4, d.showingOpNum);
        Near(up + Frame, k.Steps[^1].T, "panel 4", 1.5 * Frame);

        // Panel 4 only jumps its text.
        k.RunTo(k.Steps[^1].T + 2.6);
        // 2.6 s into panel 4 its only voice, due at 2.4 s, has already been counted. The count
        // must then stay the same after the tap, as there is no second clip to bring forward.
        int voices = k.Voices.Count;
        k.Tap();
        Assert.Equal(OpeningKit.Page("TID_OP_TEXT_4", 0), k.Text(4));
        k.RunTo(k.Now + 2);
        Assert.Equal(voices, k.Voices.Count);
    }

    [Fact]
    public void With_sound_off_nothing_is_voiced_and_everything_else_keeps_its_time()
    {
        using var k = new OpeningKit(sound: false);
        var d = k.Dialog;
        k.RunTo(2.0);
        Assert.True(d.canSkip);
        // With no voice there is nothing to fade, and the tap still shows the page whole. The
        // panel steps checked afterwards must keep their times in spite of it.
        Assert.Null(d.voice);
        k.Tap();
        Assert.Equal(OpeningKit.Page("TID_OP_TEXT_1", 0), k.Text(1));
        k.RunTo(70.5);
        Assert.Empty(k.Voices);
        AssertSteps(k.Steps);
        Assert.Equal(1, k.Completed);
    }

    /// <summary>
    /// The scale is the larger of width / 720 and height / 1280, so no edge is left bare: 720 by
    /// 1560 gives 1560 / 1280 = 1.21875, and 1440 by 1280 gives 1440 / 720 = 2.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 1f)]
    [InlineData(1080, 1920, 1.5f)]
    [InlineData(720, 1560, 1.21875f)]
    [InlineData(1440, 1280, 2f)]
    public void The_artwork_covers_screens_of_any_shape(float w, float h, float scale) =>
        Assert.Equal(scale, OpDialog.ArtScale(new Vector2(w, h)), 4);

    [Fact]
    public void Art_roots_take_the_cover_scale_and_subtitle_strips_grow_by_the_bottom_safe_area_and_30()
    {
        // Set before the dialog is built, since the strips are checked without a step in between.
        // The value is static, so the finally block puts it back to 0 even when a check fails.
        Screen.SafeInsetBottom = 34;
        try
        {
            using var k = new OpeningKit();
            Assert.Equal(4, k.View.panelRoots.Length);
            // A scale of one is what ArtScale gives for a 720 by 1280 screen.
            foreach (var root in k.View.panelRoots) Assert.Equal(Vector3.One, root!.LocalScale);
            Assert.Equal(4, k.View.subtitleBgs.Length);
            foreach (var bg in k.View.subtitleBgs) Assert.Equal(OpDialogTemplate.SubtitleHeight + 34 + 30, bg!.SizeDelta.Y, 3);
        }
        finally { Screen.SafeInsetBottom = 0; }
        // Without a safe area the extra 30 is left out as well, so the strips keep their plain
        // height.
        using var plain = new OpeningKit();
        foreach (var bg in plain.View.subtitleBgs) Assert.Equal(OpDialogTemplate.SubtitleHeight, bg!.SizeDelta.Y, 3);
    }

    [Fact]
    public void Skip_asks_every_time_cancel_and_close_go_on_and_confirm_ends_before_the_pop()
    {
        using var k = new OpeningKit();
        var d = k.Dialog;
        // A save that already skips stories still gets the question here.
        k.Story.User.Skip = true;
        k.RunTo(4.0);
        // Presses Skip and returns the question once it has finished opening. The waiting frames
        // go through the host, so a panel change during them is noted only at the kit's next Step.
        TipDialoge Ask()
        {
            k.View.mSkipBtn!.OnClick.Invoke();
            k.Step();
            var tip = k.UI.OverlayDialogs.OfType<TipDialoge>().Single();
            k.Host.StepUntil(() => !tip.IsOpening, 120);
            return tip;
        }
        void Gone(TipDialoge tip) => Assert.True(k.Host.StepUntil(() => !k.UI.OverlayDialogs.Contains(tip), 120));

        var first = Ask();
        first.View!.mCancle!.OnClick.Invoke();
        Gone(first);
        var second = Ask();
        second.View!.mClose!.OnClick.Invoke();
        Gone(second);
        // After two refusals the story must be in panel 2 at 19 s, which shows that asking neither
        // ended nor held up its clock.
        k.RunTo(19);
        Assert.Equal(0, k.Completed);
        Assert.Equal(2, d.showingOpNum);
        Assert.True(AudioManager.Instance!.bgmAudioSource!.IsPlaying);
        Assert.Contains(OpDialog.Voice1First, k.Voices.Select(v => v.Name));

        // Cleared first, so that finding the flag set at the end proves the toggle and the confirm
        // button set it.
        k.Story.User.Skip = false;
        var third = Ask();
        third.View!.mShowAgain!.IsOn = true;
        third.View.mTrue!.OnClick.Invoke();
        // The completion runs within the click itself; no frame is stepped in between.
        Assert.Equal(1, k.Completed);
        Assert.True(k.StackedAtCompletion, "the story ended before its dialog was popped");
        Assert.True(k.Story.User.Skip);
        Assert.False(AudioManager.Instance.bgmAudioSource.IsPlaying);
        Assert.DoesNotContain(d, k.UI.Dialogs);
        // Runs well past the normal end, so a timer left over from the skipped story would show as
        // a second completion or as panel 2's voice.
        k.RunTo(80);
        Assert.Equal(1, k.Completed);
        Assert.DoesNotContain(OpDialog.Voice2First, k.Voices.Select(v => v.Name));
    }
}

public sealed class OpTextEffectTests : IDisposable
{
    private const string H0 = OpTextEffect.HiddenOpen, H1 = OpTextEffect.HiddenClose;
    private readonly HeadlessHost _host = new();
    private readonly OpTextEffect _fx;
    private readonly Text _label;
    private int _done;

    public OpTextEffectTests()
    {
        var canvas = UIFactory.CreateCanvas("typing", 0);
        _label = UIFactory.CreateText("Label", canvas.Transform, Vector2.Zero, new Vector2(600, 200), "");
        _fx = _label.SceneObject.AddComponent<OpTextEffect>();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Wraps the characters one by one, not the text as a whole, because the effect does the same
    /// and the labels are compared exactly.
    /// </summary>
    private static string Hidden(string s) => string.Concat(s.Select(c => H0 + c + H1));

    /// <summary>Frames until the label changes (at most 10 s), and the frames it took.</summary>
    private (string Text, int Frames) NextChange()
    {
        // Counts the frames stepped up to and including the one that changed the text, so 1 means
        // the very next frame. A count of -1 means nothing changed in 600 frames.
        string before = _label.text;
        for (int f = 1; f <= 600; f++)
        {
            _host.Step();
            if (_label.text != before) return (_label.text, f);
        }
        return (_label.text, -1);
    }

    private void Start(string words, float firstWait)
    {
        // The effect takes its words from the label and empties it at once, so the text has to be
        // set before StartEffect.
        _label.text = words;
        _fx.StartEffect(firstWait, () => _done++);
        Assert.Equal("", _label.text);
        Assert.Equal(words, _fx.words);
        Assert.True(_fx.isTexting());
    }

    [Fact]
    public void Types_page_by_page_with_the_rest_of_the_word_kept_in_place_and_its_waits()
    {
        Start("ab cd|ef", 0.5f);
        // Each row: what the label shows, then the seconds waited before it (first wait, 0.05 per character,
        // 0.1 when a space is next, 2 at the page break).
        (string Shown, double After)[] rows =
        [
            ("a" + Hidden("b"), 0.5),
            ("ab", 0.05),
            ("ab " + Hidden("cd"), 0.1),
            ("ab c" + Hidden("d"), 0.05),
            ("ab cd", 0.05),
            (Hidden("ef"), 2),
            ("e" + Hidden("f"), 0.05),
            ("ef", 0.05),
        ];
        // At 60 frames a second 0.05 s is 3 frames, 0.1 s is 6 and the 2 s page break is 120. One
        // more frame is allowed, because waits are checked once per frame.
        foreach (var (shown, after) in rows)
        {
            var (text, frames) = NextChange();
            Assert.Equal(shown, text);
            Assert.InRange(frames, (int)Math.Round(after * 60), (int)Math.Round(after * 60) + 1);
        }
        Assert.False(_fx.isTexting());
        Assert.Equal(1, _done);
        Assert.Equal(0, _fx.currentPos);
        // Stepping on shows that a finished effect neither changes the label nor runs its
        // completion again.
        _host.Step(200);
        Assert.Equal("ef", _label.text);
        Assert.Equal(1, _done);
    }

    [Fact]
    public void A_skip_shows_the_page_waits_one_second_once_and_a_second_skip_goes_on_at_once()
    {
        Start("one two|three four|five", 0);
        _host.Step(4);
        // The skip comes while the first page is still being typed, so it has to fill in the rest
        // of that page.
        _fx.OnSkip();
        Assert.Equal("one two", _label.text);
        Assert.True(_fx.isSkiping);
        Assert.Equal(OpTextEffect.SkipWait, _fx.CurrentWait);
        var (text, frames) = NextChange();
        // Only the word about to be typed is held in place; "four" is not laid out until the
        // typing gets there.
        Assert.Equal(Hidden("three"), text);
        Assert.InRange(frames, 60, 61);

        // Within the pause after a skip, a second skip starts the next page on the next frame.
        _host.Step(3);
        _fx.OnSkip();
        Assert.Equal("three four", _label.text);
        Assert.Equal(OpTextEffect.SkipWait, _fx.CurrentWait);
        _host.Step(10);
        // This second skip falls 10 frames into the 60-frame pause. It sets the wait to 0, so the
        // next page starts one frame later.
        _fx.OnSkip();
        Assert.Equal(0f, _fx.CurrentWait);
        (text, frames) = NextChange();
        Assert.Equal(Hidden("five"), text);
        Assert.Equal(1, frames);

        // A skip on the last page finishes: the last page shows and the completion runs once.
        _fx.OnSkip();
        Assert.False(_fx.isTexting());
        Assert.Equal("five", _label.text);
        Assert.Equal(1, _done);
    }

    [Fact]
    public void Chinese_pages_without_spaces_keep_the_whole_rest_of_the_page_in_place()
    {
        Start("一个下雨的早晨。|信。", 0);
        var (text, _) = NextChange();
        // Words are split at spaces, and this page has none, so the whole rest counts as one word
        // and is held in place, punctuation included.
        Assert.Equal("一" + Hidden("个下雨的早晨。"), text);
        // Finishing goes straight to the last page, whichever page was being typed, and runs the
        // completion.
        _fx.OnFinish();
        Assert.Equal("信。", _label.text);
        Assert.Equal(1, _done);
    }
}

/// <summary>The real start-up of a new player: the story opens once, its skip leads home, and a second start goes straight home.</summary>
public sealed class OpeningFirstRunTests(StartServerFixture server) : IClassFixture<StartServerFixture>
{
    [Fact]
    public void The_first_run_saves_the_flag_before_the_story_and_a_confirmed_skip_goes_home_and_a_second_run_opens_no_story()
    {
        // A folder of its own keeps the test away from other saves. Both sessions use it, so the
        // second one finds what the first wrote.
        string dir = Path.Combine(Path.GetTempPath(), "quilmere-opening-" + Guid.NewGuid().ToString("N"));
        string? prefsAtRequest = null;
        void Templates()
        {
            PlotLayerTemplate.Register();
            OpDialogTemplate.Register();
        }
        try
        {
            using (var w = new StartWorld(server, dataDir: dir, beforeStart: () =>
            {
                Templates();
                // Listens before start-up begins, as the request is sent during it. The file is
                // read inside the handler because a later read could not tell whether the flag was
                // saved before or after the request.
                EventManager.Instance!.Listen<SceneEvents.OpenOpDialog>(_ => prefsAtRequest = File.ReadAllText(Path.Combine(dir, "prefs.json")));
            }))
            {
                Assert.True(w.Pump(() => UIManager.Instance?.FindDialog<OpDialog>() != null), w.Host.Logs.AllText);
                using (var prefs = JsonDocument.Parse(prefsAtRequest!))
                    Assert.Equal(0, prefs.RootElement.GetProperty(GameRuntime.IS_FIRST_ENTER_GAME_KEY).GetInt32());
                var op = UIManager.Instance!.FindDialog<OpDialog>()!;
                Assert.True(w.Pump(() => op.canSkip, 600));
                // Home must not be asked for while the story is still open.
                Assert.Empty(w.HomeRequests);
                op.View!.mSkipBtn!.OnClick.Invoke();
                TipDialoge? tip = null;
                // Waits until the question exists and has finished opening; the pattern is false
                // for null too.
                Assert.True(w.Pump(() => (tip = UIManager.Instance.OverlayDialogs.OfType<TipDialoge>().FirstOrDefault()) is { IsOpening: false }, 300));
                tip!.View!.mTrue!.OnClick.Invoke();
                Assert.True(w.Pump(() => w.HomeRequests.Count > 0, 600), w.Host.Logs.AllText);
                Assert.Equal(1, w.FirstLogins);
                Assert.Single(w.HomeRequests);
                Assert.True(w.Pump(() => UIManager.Instance.FindDialog<OpDialog>() == null, 120));
            }
            // The first session is disposed before this one starts, so what carries over is what
            // lies in the folder.
            using (var w = new StartWorld(server, dataDir: dir, beforeStart: Templates))
            {
                // The story can be called absent only after the player has entered and home was
                // requested; before that it might just not have opened yet.
                Assert.True(w.Pump(() => w.Entered > 0 && w.HomeRequests.Count > 0), w.Host.Logs.AllText);
                // The log also catches a story that opened and closed again before the dialog
                // search below.
                Assert.False(w.Host.Logs.Contains("PushDialog: " + OpDialog.ResName));
                Assert.Null(UIManager.Instance!.FindDialog<OpDialog>());
                Assert.Equal(0, w.FirstLogins);
            }
        }
        finally
        {
            // The template registry outlives the test, so the story's template is taken out again.
            TemplateRegistry.Unregister(OpDialogTemplate.Path);
            // Deleting the folder is best effort: a file still in use must not turn a passed test
            // into a failure.
            try { Directory.Delete(dir, true); } catch { }
        }
    }
}
