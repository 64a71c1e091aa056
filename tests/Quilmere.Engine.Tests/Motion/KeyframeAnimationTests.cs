/*
 * Checks how KeyframeAnimation stores clips, plays them and applies their curves to a tree of
 * scene objects. Most tests take the panel tree and its three clips from Build, start playback,
 * and advance time through HeadlessHost, where a step is 1/60 s. They then compare poses with
 * values worked out from the keys. The host must be created before the objects, and its steps are
 * what moves playback on, so frame counts stand for exact times. The last class checks that a
 * copied animation is independent of its template.
 */
using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.Engine.Tests.Motion;

public class KeyframeAnimationTests
{
    /// <summary>
    /// Makes a panel with two children, Icon and Fx. Curve paths name a child relative to the
    /// object holding the animation, and the empty path is that object itself. Keys are pairs of
    /// time in seconds and value.
    /// </summary>
    private static (SceneObject Root, KeyframeAnimation Anim, SpriteRenderer Icon) Build()
    {
        var root = SceneObject.CreateUI("panel");
        var icon = new SceneObject("Icon");
        icon.Transform.SetParent(root.Transform, false);
        var fx = new SceneObject("Fx");
        fx.Transform.SetParent(root.Transform, false);
        var sr = icon.AddComponent<SpriteRenderer>();
        var anim = root.AddComponent<KeyframeAnimation>();
        // No length is given, so the clip is as long as its last key, 0.5 s. The first clip added
        // also becomes the default one.
        anim.AddClip(new KeyframeClip("panel_open")
            .Scale("", (0f, 0f), (0.3f, 1.2f), (0.5f, 1f))
            .AnchoredPosition("", (0f, new Vector2(0, -100)), (0.5f, Vector2.Zero))
            .Alpha("Icon", (0f, 0f), (0.5f, 1f))
            .Active("Fx", (0f, false), (0.25f, true)));
        anim.AddClip(new KeyframeClip("panel_close", 0.4f)
            .Scale("", (0f, 1f), (0.4f, 0f))
            .Color("Icon", (0f, Color.White), (0.4f, Color.Red)));
        anim.AddClip(new KeyframeClip("idle", 1f, ClipWrap.Loop).RotationZ("Icon", (0f, 0f), (1f, 360f)));
        return (root, anim, sr);
    }

    [Fact]
    public void Clips_keep_their_stored_order_names_and_lengths()
    {
        using var h = new HeadlessHost();
        var (_, anim, _) = Build();
        Assert.Equal(new[] { "panel_open", "panel_close", "idle" }, anim.Clips.Select(c => c.Name));
        Assert.Equal(new[] { 0.5f, 0.4f, 1f }, anim.Clips.Select(c => c.Length));
        Assert.Equal("panel_open", anim.DefaultClip!.Name);
        // The replacement keeps the second place in the list but brings its own length, 0.7 in
        // place of 0.4.
        anim.AddClip(new KeyframeClip("panel_close", 0.7f)); // same name: replaced in place
        Assert.Equal(new[] { "panel_open", "panel_close", "idle" }, anim.Clips.Select(c => c.Name));
        Assert.Equal(0.7f, anim.GetLength("panel_close"));
    }

    [Fact]
    public void Playing_samples_every_curve_kind_over_time_and_holds_the_last_frame()
    {
        using var h = new HeadlessHost();
        var (root, anim, icon) = Build();
        anim.PlayAutomatically = false;
        string? done = null;
        Assert.True(anim.Play("panel_open", () => done = "cb"));
        // Play applies time 0 at once, before any step, so no frame shows the old pose.
        Assert.Equal(0f, root.Transform.LocalScale.X);
        Assert.False(root.Transform.Find("Fx")!.SceneObject.ActiveSelf);
        h.Step(9); // 0.15 s
        // Values run linearly between keys. At 0.15 s the scale is half way to the key at 0.3 (1.2
        // * 0.5 = 0.6), while position and alpha are 0.15 / 0.5 = 0.3 of the way, giving -100 + 30
        // = -70 and 0.3.
        Assert.Equal(0.6f, root.Transform.LocalScale.X, 2);
        Assert.Equal(-70f, root.RectTransform!.AnchoredPosition.Y, 1);
        Assert.Equal(0.3f, icon.Alpha, 2);
        // Active curves switch at their key instead of blending, so Fx stays off until 0.25 s.
        Assert.False(root.Transform.Find("Fx")!.SceneObject.ActiveSelf);
        h.Step(9); // 0.3 s
        Assert.Equal(1.2f, root.Transform.LocalScale.X, 2);
        Assert.True(root.Transform.Find("Fx")!.SceneObject.ActiveSelf);
        Assert.True(anim.IsPlaying);
        // 38 steps in all is about 0.63 s, past the end at 0.5, so the callback has run and the
        // end pose is held.
        h.Step(20);
        Assert.False(anim.IsPlaying);
        Assert.Equal("cb", done);
        Assert.Equal(1f, root.Transform.LocalScale.X, 3);
        Assert.Equal(1f, icon.Alpha, 3);
        h.Step(10);
        Assert.Equal(Vector2.Zero, root.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void Playing_a_clip_stops_the_others_and_reverse_plays_from_the_end()
    {
        using var h = new HeadlessHost();
        var (root, anim, icon) = Build();
        anim.Play("idle");
        h.Step(15);
        Assert.True(anim.IsPlayingClip("idle"));
        int reversedDone = 0;
        anim.PlayReversed("panel_close", () => reversedDone++);
        Assert.False(anim.IsPlayingClip("idle"));
        Assert.Equal(0f, root.Transform.LocalScale.X, 3); // the end pose first
        Assert.Equal(Color.Red, icon.Color);
        // Of the 0.4 s, 0.2 s remain, and the scale curve from 1 to 0 reads 0.5 there. A further
        // 20 steps pass the clip's start, where playback ends and the callback runs once.
        h.Step(12); // 0.2 s back: half way
        Assert.Equal(0.5f, root.Transform.LocalScale.X, 2);
        h.Step(20);
        Assert.Equal(1f, root.Transform.LocalScale.X, 3);
        Assert.Equal(Color.White, icon.Color);
        Assert.Equal(1, reversedDone);
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void Sample_holds_a_time_and_jumps_go_to_the_ends()
    {
        using var h = new HeadlessHost();
        var (root, anim, icon) = Build();
        anim.PlayAutomatically = false;
        Assert.True(anim.Sample("panel_close", 0.1f));
        h.Step(30);
        // A quarter of the way through the clip the scale is 1 - 0.1 / 0.4 = 0.75. The 30 steps in
        // between leave it there, because sampling sets a pose without starting playback.
        Assert.Equal(0.75f, root.Transform.LocalScale.X, 3);
        Assert.False(anim.IsPlaying);
        anim.JumpToEnd("panel_open");
        Assert.Equal(1f, icon.Alpha);
        Assert.Equal("panel_open", anim.CurrentClipName);
        // Without a name the jump uses the current clip, which the jump to the end made
        // panel_open.
        anim.JumpToStart();
        Assert.Equal(0f, icon.Alpha);
        Assert.False(anim.Play("missing"));
        Assert.Contains(h.Logs.Lines, l => l.Kind == LogKind.Warning && l.Message.Contains("\"missing\""));
    }

    [Fact]
    public void Queued_clips_follow_the_current_one_in_order()
    {
        using var h = new HeadlessHost();
        var (_, anim, _) = Build();
        anim.PlayAutomatically = false;
        var finished = new List<string>();
        // Records the frame in which a clip ends, to show that no frame is lost between queued
        // clips: 0.5 s is 30 frames, and 0.4 s adds 24 to make 54. The looping clip does not
        // finish, so it adds no entry.
        anim.ClipFinished += n => finished.Add($"{n}@{Time.FrameCount}");
        anim.Play("panel_open");
        anim.PlayQueued("panel_close");
        anim.PlayQueued("idle");
        Assert.Equal(2, anim.QueuedCount);
        h.Step(31);
        Assert.True(anim.IsPlayingClip("panel_close"));
        h.Step(24);
        Assert.True(anim.IsPlayingClip("idle"));
        h.Step(120); // a loop keeps going
        Assert.True(anim.IsPlayingClip("idle"));
        Assert.Equal(new[] { "panel_open@30", "panel_close@54" }, finished);
        anim.Stop();
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_hands_over_to_a_queued_one_at_the_end_of_its_pass()
    {
        using var h = new HeadlessHost();
        var (_, anim, icon) = Build();
        anim.Play("idle");
        h.Step(30);
        Assert.Equal(180f, icon.Transform.LocalEulerAngles.Z, 0);
        anim.PlayQueued("panel_close");
        // With 30 frames already played, 31 more pass the end of the 60-frame loop. The queued
        // clip waits for that end and does not cut in half way.
        h.Step(31);
        Assert.True(anim.IsPlayingClip("panel_close"));
    }

    [Fact]
    public void The_default_clip_plays_by_itself_and_rewind_restarts_it()
    {
        using var h = new HeadlessHost();
        var (root, anim, _) = Build();
        // Nothing calls Play here: automatic playback is on by default and starts the first clip
        // during these steps.
        h.Step(10);
        Assert.True(anim.IsPlayingClip("panel_open"));
        anim.Rewind();
        Assert.Equal(0f, root.Transform.LocalScale.X);
        // The 0.5 s clip needs 30 steps from the rewind, so 40 run it out.
        h.Step(40);
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void Events_run_once_when_playback_passes_them()
    {
        using var h = new HeadlessHost();
        var root = new SceneObject("r");
        var anim = root.AddComponent<KeyframeAnimation>();
        int hits = 0;
        anim.AddClip(new KeyframeClip("c", 1f).Event(0.5f, _ => hits++));
        anim.Play("c");
        // Runs for 2 s, twice the clip's length, so an event that fired again after the end would
        // be counted.
        h.Step(120);
        Assert.Equal(1, hits);
    }
}

public class KeyframeAnimationCopyTests
{
    [Fact]
    public void A_copy_of_a_template_that_has_played_animates_its_own_objects_only()
    {
        using var h = new HeadlessHost();
        var template = SceneObject.CreateUI("letter");
        var face = SceneObject.CreateUI("Face", template.Transform);
        var anim = template.AddComponent<KeyframeAnimation>();
        anim.PlayAutomatically = false;
        anim.AddClip(new KeyframeClip("pop").Scale("Face", (0f, 0f), (0.2f, 2f)));
        // Sampling once resolves the clip's targets on the template.
        anim.JumpToEnd("pop");
        Assert.Equal(2f, face.Transform.LocalScale.X);
        // Puts the template's face at 1, a value the clip's start does not give. If the copy still
        // held the template's resolved targets, the jump below would set this face to 0.
        face.Transform.LocalScale = Vector3.One;

        var copy = SceneObject.Instantiate(template);
        var copyAnim = copy.GetComponent<KeyframeAnimation>()!;
        copyAnim.JumpToStart("pop");
        Assert.Equal(0f, copy.Transform.Find("Face")!.LocalScale.X);
        Assert.Equal(1f, face.Transform.LocalScale.X);
        // Clips added to the copy stay the copy's.
        copyAnim.AddClip(new KeyframeClip("extra", 0.1f));
        Assert.False(anim.HasClip("extra"));
    }
}
