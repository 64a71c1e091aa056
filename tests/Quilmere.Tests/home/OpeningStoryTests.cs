using System.Numerics;
using Quilmere.Engine;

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
    public double CompletedAt = -1;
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
        GameSettings.Instance!.SoundEnabled = sound;
        GameSettings.Instance.MusicEnabled = true;
        var audio = AudioManager.Instance!;
        audio.VoicePlayed += n => Voices.Add((Now, n));
        audio.SoundPlayed += n => Sounds.Add((Now, n));
        Dialog = UI.PushDialog<OpDialog>(OpDialog.ResName, true)!;
        Assert.NotNull(Dialog);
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
        if (EngineObject.IsAlive(Dialog) && Dialog.showingOpNum != _lastStep)
        {
            _lastStep = Dialog.showingOpNum;
            Steps.Add((Now, _lastStep - 1));
        }
    }

    public void RunTo(double t)
    {
        while (Now < t - 1e-6) Step();
    }

    /// <summary>A real tap in the middle of the screen (down one frame, up the next).</summary>
    public void Tap()
    {
        Host.Backend.TouchDown(new Vector2(360, 640));
        Step();
        Host.Backend.TouchUp(new Vector2(360, 640));
        Step();
    }

    public string Text(int panel) => Label(panel).text;

    public Text Label(int panel) => (panel switch { 1 => View.op1Text, 2 => View.op2Text, 3 => View.op3Text, _ => View.op4Text })!.SceneObject.GetComponent<Text>()!;

    public OpTextEffect Effect(int panel) => panel switch { 1 => View.op1Text!, 2 => View.op2Text!, 3 => View.op3Text!, _ => View.op4Text! };

    public static string Page(string id, int page) => LocalizationManager.Instance!.Translate(id).Split('|')[page];

    public static float Length(string clip) => AudioManager.Instance!.GetAudioClip(clip)!.Length;

    public AudioPlayer Effects => AudioManager.Instance!.soundAudioSource!;

    public void Dispose() => Story.Dispose();
}

public sealed class OpeningStoryTests
{
    private const double Frame = 1 / 60.0;

    private static void Near(double expected, double actual, string what, double slack = 3 * Frame) =>
        Assert.True(Math.Abs(expected - actual) <= slack, $"{what}: expected {expected:0.000} s, got {actual:0.000} s");

    /// <summary>Panel steps 18, 18, 18 and 14 s apart (a frame's lag each, as the countdown is checked per frame).</summary>
    private static void AssertSteps(List<(double T, int Step)> steps)
    {
        Assert.Equal([0, 1, 2, 3, 4], steps.Select(s => s.Step).ToArray());
        Near(0, steps[0].T, "step 0");
        double[] gaps = [18, 18, 18, 14];
        for (int i = 0; i < gaps.Length; i++) Near(gaps[i], steps[i + 1].T - steps[i].T, "step " + (i + 1));
        Near(68, steps[4].T, "closing step", 12 * Frame);
    }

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

        k.RunTo(24.3);
        // The desk under the letter has panned to its end in 5 s from panel 2's show (18 + 1.2 s), with the rain.
        var bg = k.View.op2Bg!;
        Assert.Equal(OpDialog.Op2BgScale, bg.LocalScale.X, 3);
        Assert.Equal(-51.6f, bg.LocalPosition.X, 2);
        Assert.Equal(-99.5f, bg.LocalPosition.Y, 2);
        Near(k.Steps[1].T + 1.2, When(k.Sounds, OpDialog.RainSound), "rain");

        k.RunTo(70.5);
        AssertSteps(k.Steps);
        Assert.Equal(1, k.Completed);
        Near(k.Steps[4].T + 1.2, k.CompletedAt, "end");
        Near(69.2, k.CompletedAt, "end", 15 * Frame);
        Assert.False(EngineObject.IsAlive(d) && k.UI.Dialogs.Contains(d));
        Assert.False(AudioManager.Instance.bgmAudioSource.IsPlaying);

        // Voices: 1.2 s into panel 1, 2.4 s into the others; each second clip 2 s after its first ends.
        Assert.Equal(["m_story_op_1_1", "m_story_op_1_2", "m_story_op_2_1", "m_story_op_2_2", "m_story_op_3_1", "m_story_op_3_2", "m_story_op_4"],
            k.Voices.Select(v => v.Name).ToArray());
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
        k.RunTo(0.6);
        k.Tap();
        Assert.Equal("", k.Text(1));
        Assert.Equal(1, d.showingTextNum);

        // Panel 2, typing its first page (voice 2_1 from 20.4 s): the page shows whole, the voice fades over 1 s,
        // then the second clip plays; meanwhile taps do nothing.
        k.RunTo(19.5);
        Assert.True(k.View.op2!.ActiveSelf && k.View.opCut!.ActiveSelf);
        k.Tap();
        Assert.Equal("", k.Text(2));
        Assert.Equal(1, d.showingTextNum);
        k.RunTo(21.0);
        Assert.True(d.canSkip && k.Effect(2).isTexting());
        string typed = k.Text(2);
        k.Tap();
        double tapped = k.Now;
        Assert.Equal(OpeningKit.Page("TID_OP_TEXT_2", 0), k.Text(2));
        Assert.NotEqual(typed, k.Text(2));
        Assert.False(d.canSkip);
        Assert.Equal(2, d.showingTextNum);
        k.RunTo(tapped + 0.5);
        Assert.InRange(k.Effects.Volume, 0.15f, 0.85f);
        k.Tap();
        Assert.Equal(OpeningKit.Page("TID_OP_TEXT_2", 0), k.Text(2));
        k.RunTo(tapped + 1.1);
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
        Assert.False(k.Effect(3).isTexting());
        Assert.Equal(3, d.showingOpNum);
        k.Host.Backend.TouchDown(new Vector2(360, 640));
        k.Step();
        k.Host.Backend.TouchUp(new Vector2(360, 640));
        k.Step();
        double up = k.Now;
        k.Step();
        Assert.Equal(4, d.showingOpNum);
        Near(up + Frame, k.Steps[^1].T, "panel 4", 1.5 * Frame);

        // Panel 4 only jumps its text.
        k.RunTo(k.Steps[^1].T + 2.6);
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
        Assert.Null(d.voice);
        k.Tap();
        Assert.Equal(OpeningKit.Page("TID_OP_TEXT_1", 0), k.Text(1));
        k.RunTo(70.5);
        Assert.Empty(k.Voices);
        AssertSteps(k.Steps);
        Assert.Equal(1, k.Completed);
    }

    [Fact]
    public void Skip_asks_every_time_cancel_and_close_go_on_and_confirm_ends_before_the_pop()
    {
        using var k = new OpeningKit();
        var d = k.Dialog;
        // A save that already skips stories still gets the question here.
        k.Story.User.Skip = true;
        k.RunTo(4.0);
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
        k.RunTo(19);
        Assert.Equal(0, k.Completed);
        Assert.Equal(2, d.showingOpNum);
        Assert.True(AudioManager.Instance!.bgmAudioSource!.IsPlaying);
        Assert.Contains(OpDialog.Voice1First, k.Voices.Select(v => v.Name));

        k.Story.User.Skip = false;
        var third = Ask();
        third.View!.mShowAgain!.IsOn = true;
        third.View.mTrue!.OnClick.Invoke();
        Assert.Equal(1, k.Completed);
        Assert.True(k.StackedAtCompletion, "the story ended before its dialog was popped");
        Assert.True(k.Story.User.Skip);
        Assert.False(AudioManager.Instance.bgmAudioSource.IsPlaying);
        Assert.DoesNotContain(d, k.UI.Dialogs);
        k.RunTo(80);
        Assert.Equal(1, k.Completed);
        Assert.DoesNotContain(OpDialog.Voice2First, k.Voices.Select(v => v.Name));
    }
}
