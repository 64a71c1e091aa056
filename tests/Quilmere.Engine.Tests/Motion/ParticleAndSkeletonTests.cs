/*
 * Checks ParticleEmitter and SkeletonAnimation by stepping a HeadlessHost at 1/60 s a step and
 * comparing counts, poses and recorded quads with worked-out values. Particle tests build an
 * emitter through Make, then start it with Play or add particles directly with Emit. The skeleton
 * test adds parts first, then a clip that names one of them, and drives it through track 0.
 */
using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.Engine.Tests.Motion;

public class ParticleTests
{
    /// <summary>
    /// The object is inactive while the component is added and set up, so activation finds the
    /// final settings. Play on awake is turned off first, which leaves the start to the test unless
    /// the setup turns it on again.
    /// </summary>
    private static ParticleEmitter Make(Action<ParticleEmitter>? setup = null)
    {
        var go = new SceneObject("fx");
        go.SetActive(false);
        var p = go.AddComponent<ParticleEmitter>();
        p.PlayOnAwake = false;
        setup?.Invoke(p);
        go.SetActive(true);
        return p;
    }

    [Fact]
    public void Rate_and_bursts_give_the_expected_counts_and_particles_die_after_their_lifetime()
    {
        using var h = new HeadlessHost();
        var p = Make(e =>
        {
            e.RateOverTime = 30;
            e.Duration = 1f;
            e.Looping = false;
            // Equal lower and upper bounds take the randomness out of the lifetime, which makes
            // exact counts possible.
            e.StartLifetime = new Vector2(0.5f, 0.5f);
            e.Bursts.Add((0f, 12));
            e.Bursts.Add((0.5f, 5));
        });
        p.Play();
        Assert.Equal(12, p.ParticleCount); // the burst at 0 comes with the play
        h.Step(12); // 0.2 s: 6 from the rate
        Assert.Equal(18, p.ParticleCount);
        // Particles live 0.5 s, so at 0.7 s those born after 0.2 s remain: 30 * 0.5 = 15 from the
        // rate and 5 from the second burst make 20.
        h.Step(30); // 0.7 s: the first burst is gone, 5 more burst at 0.5, rate keeps 15 alive
        Assert.Equal(20, p.ParticleCount);
        h.Step(30); // 1.2 s: emission over
        // Emission ends at 1 s, but the emitter counts as running until its last particles die, at
        // about 1.5 s. The next 30 steps reach 1.7 s.
        Assert.False(p.IsEmitting);
        Assert.True(p.IsRunning);
        h.Step(30);
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsRunning);
    }

    [Fact]
    public void Looping_emitters_burst_each_cycle_and_max_particles_caps_the_count()
    {
        using var h = new HeadlessHost();
        var p = Make(e =>
        {
            e.RateOverTime = 0;
            e.Duration = 0.5f;
            e.StartLifetime = new Vector2(10, 10);
            e.Bursts.Add((0f, 4));
            e.MaxParticles = 10;
        });
        p.Play();
        // A cycle is 30 steps, so step 31 is just past the second burst: 2 * 4 = 8. Two more
        // bursts follow in the next 60 steps and would give 16, but the cap holds the count at 10.
        // With a 10 s lifetime none dies meanwhile.
        h.Step(31);
        Assert.Equal(8, p.ParticleCount);
        h.Step(60);
        Assert.Equal(10, p.ParticleCount);
        p.Emit(5);
        Assert.Equal(10, p.ParticleCount);
    }

    [Fact]
    public void Stop_with_children_clear_and_emit_now()
    {
        using var h = new HeadlessHost();
        var parent = Make(e => { e.RateOverTime = 60; e.StartLifetime = new Vector2(5, 5); });
        var childGo = new SceneObject("child");
        childGo.Transform.SetParent(parent.Transform, false);
        var child = childGo.AddComponent<ParticleEmitter>();
        child.PlayOnAwake = false;
        child.RateOverTime = 60;
        child.StartLifetime = new Vector2(5, 5);
        parent.Play();
        Assert.True(child.IsPlaying);
        h.Step(30);
        Assert.InRange(parent.ParticleCount, 29, 31);
        // Play reached the child as well, so stopping the parent alone must leave the child
        // emitting.
        parent.Stop(withChildren: false);
        Assert.True(child.IsEmitting);
        parent.Stop(withChildren: true, clear: true);
        Assert.Equal(0, parent.ParticleCount);
        Assert.Equal(0, child.ParticleCount);
        h.Step(10);
        Assert.Equal(0, parent.ParticleCount);
        // Emit adds particles even while the emitter is stopped.
        parent.Emit(7);
        Assert.Equal(7, parent.ParticleCount);
        parent.Clear();
        Assert.Equal(0, parent.ParticleCount);
    }

    [Fact]
    public void Particles_draw_as_sprite_quads_with_size_and_colour_over_life_inside_the_scaled_shape()
    {
        using var h = new HeadlessHost();
        var tex = Texture.Solid("spark", 4, 4, Color.White);
        var p = Make(e =>
        {
            e.Sprite = Sprite.Create(tex);
            e.RateOverTime = 0;
            e.StartSpeed = Vector2.Zero;
            e.StartSize = new Vector2(10, 10);
            e.StartLifetime = new Vector2(1, 1);
            // Multiplies the start size. At half of the 1 s life the factor is 2, so a quad is 10
            // * 2 = 20 wide, and the alpha is then half way from 1 to 0.
            e.SizeOverLifetime = new KeyCurve([new Keyframe(0, 1), new Keyframe(1, 3)]);
            e.ColorOverLifetime.Add((0f, Color.White));
            e.ColorOverLifetime.Add((1f, Color.White.WithAlpha(0)));
            e.Shape = EmissionShape.Box;
            e.ShapeSize = new Vector2(10, 10);
            // Stretches the 10 by 10 box to 200 by 10. Around the position (300, 400) the centres
            // then fall in x 200 to 400 and y 395 to 405, and with zero speed they stay where they
            // were born.
            e.ShapeScale = new Vector3(20, 1, 0);
            e.SortingOrder = 3;
        });
        p.Transform.Position = new Vector3(300, 400, 0);
        p.Emit(50);
        h.Step(30);
        var quads = h.Backend.LastFrame.Where(d => d.Kind == "quad" && d.Texture == "spark").ToList();
        Assert.Equal(50, quads.Count);
        foreach (var q in quads)
        {
            Assert.Equal(20f, q.TR.X - q.BL.X, 1); // size 10 x 2 at half life
            Assert.Equal(0.5f, q.Color.A, 1);
            float cx = (q.BL.X + q.TR.X) / 2, cy = (q.BL.Y + q.TR.Y) / 2;
            Assert.InRange(cx, 200, 400);
            Assert.InRange(cy, 395, 405);
        }
        Assert.True(quads.Max(q => q.BL.X) - quads.Min(q => q.BL.X) > 100); // spread over the scaled width
    }
}

public class SkeletonTests
{
    [Fact]
    public void Plays_a_named_animation_on_track_0_looping_or_once_clears_tracks_and_tints_its_parts()
    {
        using var h = new HeadlessHost();
        var box = new SceneObject("box");
        var skel = box.AddComponent<SkeletonAnimation>();
        var lid = skel.AddPart("lid", null, new Vector3(0, 50, 0));
        var body = skel.AddPart("body", null, Vector3.Zero);
        skel.AddAnimation(new KeyframeClip("Box-open", 0.5f).RotationZ("lid", (0f, 0f), (0.5f, 90f)));
        // Only track 0 plays; another track is refused with false.
        Assert.False(skel.SetAnimation(1, "Box-open", true));
        Assert.True(skel.SetAnimation(0, "Box-open", true));
        // 45 steps are 0.75 s, which is 0.25 s into the second pass of the 0.5 s loop: half of 90
        // degrees.
        h.Step(45);
        Assert.Equal("Box-open", skel.CurrentAnimation);
        Assert.Equal(45f, lid.Transform.LocalEulerAngles.Z, 0);
        skel.ClearTracks();
        Assert.Null(skel.CurrentAnimation);
        h.Step(10);
        // Clearing the tracks stops playback but keeps the pose, so the lid stays at 45 degrees.
        Assert.Equal(45f, lid.Transform.LocalEulerAngles.Z, 0);
        int done = 0;
        skel.SetAnimation(0, "Box-open", false, () => done++);
        h.Step(40);
        Assert.Equal(1, done);
        Assert.False(skel.IsPlaying);

        // The tint reaches the parts' own colours, including the body, which no clip touches. The
        // tween afterwards goes the same way and is over after 30 of the 40 steps.
        skel.Tint = new Color(0.7f, 0.7f, 0.7f, 1f);
        Assert.Equal(0.7f, lid.Color.R, 3);
        Assert.Equal(0.7f, body.Color.G, 3);
        ((IColorTarget)skel).TweenColor(Color.White, 0.5f);
        h.Step(40);
        Assert.Equal(Color.White, body.Color);
    }
}
