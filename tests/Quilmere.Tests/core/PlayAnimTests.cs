/*
 * Checks the GameUtils helpers that play KeyframeAnimation clips and let go of tweens, with time
 * moved by hand through HeadlessHost. Each test creates the host before any scene object. The clip
 * tests then build the same scene with Rig, step once, start a clip and compare the returned
 * seconds and the x of "Box", both at once and after more steps. Finished clip names are gathered
 * in a list so that a test can tell how often a clip ended.
 */
using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.Tests.Core;

/// <summary>Clip playback through the shared helpers, on a headless engine.</summary>
public class PlayAnimTests
{
    /// <summary>
    /// Duration of "panel_open" in seconds. It is a constant because the InlineData rows need one.
    /// </summary>
    private const float Length = 1f;

    /// <summary>An object whose child "Box" slides from x 0 to 100 in "panel_open" and back in "panel_close".</summary>
    private static (SceneObject Root, Transform Box, KeyframeAnimation Anim, List<string> Finished) Rig()
    {
        var root = new SceneObject("root");
        var box = new SceneObject("Box");
        // The clips address their target by the name "Box", so it has to be a child of the object
        // that carries the animation.
        box.Transform.SetParent(root.Transform, false);
        var anim = root.AddComponent<KeyframeAnimation>();
        // Switched off so that nothing moves until a helper is called.
        anim.PlayAutomatically = false;
        anim.AddClip(new KeyframeClip("panel_open").LocalPosition("Box", (0, Vector3.Zero), (Length, new Vector3(100, 0, 0))));
        // Lasts 0.5 s against 1 s for "panel_open", so the returned seconds alone tell which clip
        // was picked.
        anim.AddClip(new KeyframeClip("panel_close").LocalPosition("Box", (0, new Vector3(100, 0, 0)), (0.5f, Vector3.Zero)));
        var finished = new List<string>();
        anim.ClipFinished += finished.Add;
        return (root, box.Transform, anim, finished);
    }

    /// <summary>
    /// Reverse starts at the last key: the third row reads 100 right after the call and 0 once
    /// played. Immediate rows return 0 because there is nothing left to wait for.
    /// </summary>
    [Theory]
    // reverse, immediately: seconds returned, x right after the call, x once it has played out
    [InlineData(false, false, Length, 0f, 100f)]
    [InlineData(false, true, 0f, 100f, 100f)]
    [InlineData(true, false, Length, 100f, 0f)]
    [InlineData(true, true, 0f, 0f, 0f)]
    public void A_clip_plays_forward_or_back_and_immediately_jumps_to_its_far_end(bool reverse, bool immediately, float seconds, float xNow, float xAfter)
    {
        using var host = new HeadlessHost();
        var (root, box, anim, finished) = Rig();
        host.Step();
        Assert.Equal(seconds, GameUtils.PlayAnim(root, "panel_open", reverse, immediately));
        Assert.Equal(xNow, box.LocalPosition.X, 3);
        Assert.Equal("panel_open", anim.CurrentClipName);
        Assert.Equal(reverse, anim.Reversed);
        if (!immediately)
        {
            // Halfway the box only has to be strictly between the ends, so the check does not hang
            // on step size or interpolation.
            host.StepSeconds(Length / 2);
            Assert.InRange(box.LocalPosition.X, 1f, 99f);
        }
        // Runs past the end of the clip. The finish must be reported exactly once, for an
        // immediate jump as well.
        host.StepSeconds(Length + 0.1);
        Assert.Equal(xAfter, box.LocalPosition.X, 3);
        Assert.Equal(["panel_open"], finished);
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void The_component_form_and_the_suffix_form_play_on_the_same_object()
    {
        using var host = new HeadlessHost();
        var (root, box, anim, _) = Rig();
        host.Step();
        // Passes a Transform, not the SceneObject, and the animation is found on the object it
        // belongs to.
        Assert.Equal(0f, GameUtils.PlayAnim(box.Parent!, "panel_open", false, true));
        Assert.Equal(100f, box.LocalPosition.X, 3);
        // The first clip whose name ends with the suffix, compared case by case.
        Assert.Equal(0.5f, GameUtils.PlayAnimWithSuffix(root, "close", false, false));
        Assert.Equal("panel_close", anim.CurrentClipName);
        Assert.Equal(0f, GameUtils.PlayAnimWithSuffix(root, "Close", false, false));
        Assert.Equal(Length, GameUtils.PlayAnimWithSuffix(root, "_open", false, false));
        Assert.Equal("panel_open", anim.CurrentClipName);
    }

    [Fact]
    public void Nothing_to_play_gives_zero_and_leaves_the_pose()
    {
        using var host = new HeadlessHost();
        var (root, box, anim, finished) = Rig();
        host.Step();
        // Moves the box to 100 first, so that a later call which reset or replayed anything would
        // show in the final x. This is also the one finish in the list.
        GameUtils.PlayAnim(root, "panel_open", false, true);
        host.Step();
        var bare = new SceneObject("bare");
        Assert.Equal(0f, GameUtils.PlayAnim(root, "missing", false, false));
        Assert.Equal(0f, GameUtils.PlayAnim(root, null, false, false));
        Assert.Equal(0f, GameUtils.PlayAnim(bare, "panel_open", false, false));
        // The cast picks the SceneObject overload for null; the next line does the same for the
        // component form.
        Assert.Equal(0f, GameUtils.PlayAnim((SceneObject?)null, "panel_open", false, false));
        Assert.Equal(0f, GameUtils.PlayAnim<Transform>(null, "panel_open", false, false));
        Assert.Equal(0f, GameUtils.PlayAnimWithSuffix(bare, "open", false, false));
        EngineObject.Destroy(bare);
        host.Step();
        // The C# reference is still not null here, but the object behind it is destroyed, and that
        // also gives zero.
        Assert.Equal(0f, GameUtils.PlayAnim(bare, "panel_open", false, false));
        Assert.Equal(100f, box.LocalPosition.X, 3);
        Assert.False(anim.IsPlaying);
        Assert.Equal(["panel_open"], finished);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Killing_a_tween_forgets_it_and_completes_it_only_when_asked(bool complete)
    {
        using var host = new HeadlessHost();
        var so = new SceneObject("moving");
        // Nullable and passed by ref, because the helper sets the caller's variable to null.
        Tweener? tween = so.Transform.TweenLocalPositionX(100, 1f).SetEase(Ease.Linear);
        host.StepSeconds(0.5);
        float at = so.Transform.LocalPosition.X;
        GameUtils.SafeKillTween(ref tween, complete);
        Assert.Null(tween);
        // A tween still alive would reach 100 within this second, so an unchanged x proves it was
        // stopped.
        host.StepSeconds(1);
        Assert.Equal(complete ? 100f : at, so.Transform.LocalPosition.X, 3);
        Assert.InRange(at, 1f, 99f);
        GameUtils.SafeKillTween(ref tween, complete);   // a forgotten tween is no error
        Assert.Null(tween);
    }
}
