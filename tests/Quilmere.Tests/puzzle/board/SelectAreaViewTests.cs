/*
 * Checks the letter wheel: how letters are laid out, how a finger links and unlinks them, the line
 * drawn through them, shuffling, and giving views back to the pool. Touches reach the wheel in two
 * ways, through the headless backend in canvas coordinates or through its Simulate methods in the
 * wheel's own space, whose origin is the wheel's centre. The kit's RecordingController turns what
 * the wheel reports into strings that can be compared. A link stays after release until
 * ClearSelected, Reset or Clear, so tests that press again have to mind what is still linked.
 * Vec2Tolerance compares points that went through float arithmetic.
 */
using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.Tests.Puzzle.Board;

public class SelectAreaViewTests
{
    /// <summary>
    /// The radius shrinks as the letters grow: each row satisfies radius = 210 - 57 * scale, for
    /// example 210 - 57 * 1.2 = 141.6 for three letters. Nine letters have scale 1 again and do not
    /// continue the decline from four to eight.
    /// </summary>
    [Theory]
    [InlineData(3, 1.2f, 141.6f)]
    [InlineData(4, 1.0f, 153f)]
    [InlineData(5, 1.0f, 153f)]
    [InlineData(6, 0.9f, 158.7f)]
    [InlineData(7, 0.8f, 164.4f)]
    [InlineData(8, 0.5f, 181.5f)]
    [InlineData(9, 1.0f, 153f)]
    public void Letters_sit_on_equal_steps_of_a_circle_from_the_top_at_their_scale_hidden_until_they_appear(int n, float scale, float radius)
    {
        using var kit = new BoardKit();
        string letters = "ABCDEFGHI"[..n];
        kit.Wheel.Init(letters, kit.Controller);
        Assert.Equal(n, kit.Wheel.selectAreaLetterViews.Count);
        Assert.Equal(radius, kit.Wheel.letterToCenterDistance, 3);
        var angles = new List<int>();
        for (int i = 0; i < n; i++)
        {
            var v = kit.View(i);
            Assert.Equal(letters[i], v.letter);
            Assert.Same(kit.Wheel.content!.Transform, v.Transform.Parent);
            var p = v.Transform.LocalPosition;
            Assert.Equal(radius, new Vector2(p.X, p.Y).Length(), 2);
            Assert.Equal(new Vector2(p.X, p.Y), kit.Wheel.selectAreaLetterPositions[i]);
            Assert.Equal(scale, v.rawScale, 3);
            Assert.Equal(scale, v.Transform.LocalScale.X, 3);
            // Two transforms carry scale: the view has its final size from the start, while its
            // inner animRoot stays at 0 until the enter animation runs.
            Assert.Equal(0f, v.animRoot!.LocalScale.X);
            Assert.Equal(SelectAreaLetterView.State.Unlinked, v.state);
            float tilt = v.animRoot.LocalEulerAngles.Z;
            // Euler angles come back as 0 to 360, so a tilt of -8 reads as 352 and is shifted
            // before the range check. The extra 0.01 allows for float error.
            Assert.InRange(tilt > 180 ? tilt - 360 : tilt, -10.01f, 9.01f);
            // Atan2 gives -180 to 180, and adding 360 before the remainder moves that to 0 to 359,
            // so -54 becomes 306.
            angles.Add((int)MathF.Round((MathF.Atan2(p.Y, p.X) * 180 / MathF.PI + 360) % 360));
        }
        // Every slot holds one letter: 90 degrees (straight up) first, then equal steps.
        var expected = Enumerable.Range(0, n).Select(i => (int)MathF.Round((90 + 360f / n * i) % 360)).Order();
        Assert.Equal(expected, angles.Order());

        kit.Wheel.PlayEnterAnim();
        kit.Seconds(0.5);
        Assert.All(kit.Wheel.selectAreaLetterViews, v => Assert.Equal(1f, v.animRoot!.LocalScale.X, 3));
    }

    [Fact]
    public void Every_board_template_finds_its_art_and_glyph_lists_in_the_built_content()
    {
        using var kit = new BoardKit();
        var bar = (LinkedAreaWithTemplate)kit.Bar;
        // The bar has no tiles until it is given characters, and the last assert reads the sprite
        // list of the first one.
        bar.SetChars("ab".ToCharArray());
        var cell = TargetAreaLetterView.Create(kit.Board, Vector3.Zero)!;
        // Building each pooled type once makes its art get looked up, so that a missing piece
        // would show in the log searched below.
        foreach (var type in BoardTemplates.PoolCounts.Select(p => p.Type))
            BoardTemplates.BuildPooled(type, kit.Board);
        BoardTemplates.BuildAreaMask(kit.Canvas.Transform);
        Assert.False(kit.Host.Logs.Contains("not found"), kit.Host.Logs.AllText);
        Assert.Equal(26, GameRuntime.Instance!.spriteArray!.Length);
        Assert.Equal(26, cell.spriteArray!.Length);
        Assert.Equal(26, cell.spriteArrayHint!.Length);
        Assert.All(new[] { GameRuntime.Instance.spriteArray, cell.spriteArray, cell.spriteArrayHint, bar.letterViews[0].spriteArray },
            a => Assert.All(a!.sprites, Assert.NotNull));
    }

    public enum Touch { Real, Simulated }

    /// <summary>
    /// Plays a script of steps separated by a comma and a space. "down 0" and "drag 1" go to the
    /// letter with that index, "c" stands for the wheel's centre, and "up" takes no target.
    /// </summary>
    private static void Run(BoardKit kit, Touch mode, string script)
    {
        // A real release needs a position, so the last canvas point visited is remembered and used
        // for "up".
        Vector2 last = BoardKit.WheelCentre;
        foreach (var step in script.Split(", "))
        {
            var parts = step.Split(' ');
            Vector2 local = parts.Length < 2 ? Vector2.Zero
                : parts[1] == "c" ? Vector2.Zero
                : kit.Wheel.selectAreaLetterPositions[int.Parse(parts[1])];
            // The same target is worked out twice because the two modes use different spaces:
            // canvas points for the backend, wheel-local points for the Simulate methods.
            Vector2 canvas = parts.Length < 2 ? last : parts[1] == "c" ? BoardKit.WheelCentre : kit.At(int.Parse(parts[1]));
            switch (parts[0], mode)
            {
                case ("down", Touch.Real): kit.Host.Backend.TouchDown(canvas); break;
                case ("drag", Touch.Real): kit.Host.Backend.TouchMove(canvas); break;
                case ("up", Touch.Real): kit.Host.Backend.TouchUp(last); break;
                case ("down", Touch.Simulated): kit.Wheel.SimulatePointerDown(local); break;
                case ("drag", Touch.Simulated): kit.Wheel.SimulateDrag(local); break;
                case ("up", Touch.Simulated): kit.Wheel.SimulatePointerUp(); break;
            }
            if (parts.Length > 1) last = canvas;
            // One frame per step makes the wheel handle a touch before the next replaces it;
            // without it several moves could merge into one.
            kit.Host.Step();
        }
    }

    // Letters "ABCAE": views 0 and 3 both show A.
    [Theory]
    [InlineData("down 0, drag 1, drag 2, up", "start +A +B +C end:ABC")]
    [InlineData("down 0, drag 1, drag 2, drag 1, up", "start +A +B +C -C end:AB")]
    [InlineData("down 0, drag 1, drag 2, drag 0, up", "start +A +B +C end:ABC")]
    [InlineData("down 0, drag c, drag 0, up", "start +A end:A")]
    [InlineData("down 0, up", "start +A end:A")]
    [InlineData("down 0, drag 3, drag 1, drag 0, drag 3, up", "start +A +A +B -B end:AA")]
    [InlineData("down 0, drag 1, drag 0, drag 1, up", "start +A +B -B +B end:AB")]
    [InlineData("down c, drag 0, drag 1, up", "")]
    public void Linking_follows_the_finger_and_backtracks_one_letter_at_a_time(string script, string calls)
    {
        // Both ways of touching must give the same calls; each gets a fresh kit so that no link or
        // recorded call carries over.
        foreach (var mode in new[] { Touch.Real, Touch.Simulated })
        {
            using var kit = new BoardKit();
            kit.Letters("ABCAE");
            Run(kit, mode, script);
            Assert.Equal(calls, string.Join(" ", kit.Controller.Calls));
            Assert.False(kit.Wheel.isSelecting);
            if (calls != "")
            {
                // Release leaves the letters and the line for the controller to clear.
                Assert.Equal(kit.Controller.LastWord, kit.LinkedWord);
                Assert.All(kit.Wheel.linkedLetterViews, v => Assert.Equal(SelectAreaLetterView.State.Linked, v.state));
                // The line has a point for each linked letter plus the finger's end, which remains
                // after release: "AB" leaves three points.
                Assert.Equal(kit.Wheel.linkedLetterViews.Count + 1, kit.Wheel.linePoints.Count);
            }
            kit.Wheel.ClearSelected();
            Assert.Empty(kit.Wheel.linkedLetterViews);
            Assert.Empty(kit.Wheel.linePoints);
            Assert.All(kit.Wheel.selectAreaLetterViews, v => Assert.Equal(SelectAreaLetterView.State.Unlinked, v.state));
        }
    }

    [Fact]
    public void One_fast_move_across_a_letter_links_it()
    {
        using var kit = new BoardKit();
        kit.Letters("ABCDE");
        var a = kit.At(0);
        var b = kit.At(1);
        // The target lies 80 units past B on the line from A, so the straight way there runs over
        // B's centre.
        var beyond = b + Vector2.Normalize(b - a) * 80;
        kit.Host.Backend.TouchDown(a);
        kit.Host.Step();
        kit.Host.Backend.TouchMove(beyond);
        kit.Host.Step();
        Assert.Equal("AB", kit.LinkedWord);
        // The finger's end of the line is where the finger is, in the wheel's space.
        var finger = kit.Wheel.linePoints[^1];
        // Canvas points become wheel points by subtracting the wheel's centre, which is where the
        // wheel's origin lies.
        Assert.Equal(beyond - BoardKit.WheelCentre, finger, new Vec2Tolerance(0.01f));
        kit.Host.Backend.TouchUp(beyond);
        kit.Host.Step();
        Assert.Equal("AB", kit.Controller.LastWord);
    }

    [Fact]
    public void Touches_are_refused_without_a_willing_controller_and_a_second_pointer_is_ignored()
    {
        using var kit = new BoardKit();
        kit.Letters("ABCDE");
        kit.Controller.Enabled = false;
        kit.Host.Drag(kit.At(0), kit.At(1));
        Assert.Empty(kit.Controller.Calls);
        // A refused press leaves one trace in the log and no call on the controller. The log is
        // not emptied, so the next refusal brings the count to 2.
        Assert.Equal(1, kit.Host.Logs.Count("OnTouchDown"));

        kit.Wheel.controller = null;
        kit.Host.Drag(kit.At(0), kit.At(1));
        Assert.Empty(kit.Wheel.linkedLetterViews);
        Assert.Equal(2, kit.Host.Logs.Count("OnTouchDown"));
        // A scripted finger needs no controller and tells nobody.
        kit.Wheel.SimulatePointerDown(kit.Wheel.selectAreaLetterPositions[2]);
        Assert.Equal("C", kit.LinkedWord);
        kit.Wheel.SimulatePointerUp();
        // Scripted linking leaves C linked after release, so it is cleared before the real touches
        // begin.
        kit.Wheel.ClearSelected();

        kit.Wheel.controller = kit.Controller;
        kit.Controller.Enabled = true;
        var backend = kit.Host.Backend;
        // Pointer 0 starts the link. Pointer 1 then presses, moves and lifts over other letters,
        // and none of it may add a letter or end the link.
        backend.TouchDown(kit.At(0), 0);
        kit.Host.Step();
        backend.TouchDown(kit.At(2), 1);
        kit.Host.Step();
        backend.TouchMove(kit.At(3), 1);
        kit.Host.Step();
        backend.TouchUp(kit.At(3), 1);
        kit.Host.Step();
        Assert.True(kit.Wheel.isSelecting);
        backend.TouchMove(kit.At(1), 0);
        kit.Host.Step();
        backend.TouchUp(kit.At(1), 0);
        kit.Host.Step();
        // The refused touches and the scripted one recorded nothing, so the list holds just this
        // link, without C or D.
        Assert.Equal("start +A +B end:AB", string.Join(" ", kit.Controller.Calls));
    }

    [Fact]
    public void A_scripted_finger_hits_a_letter_within_80_94_units_of_its_slot()
    {
        using var kit = new BoardKit();
        kit.Letters("ABCDE");
        var slot = kit.Wheel.selectAreaLetterPositions[2];
        // A slot's position is measured from the centre, so normalizing it gives the outward
        // direction. Going that way moves away from all the other slots, so no neighbour can be
        // hit by mistake.
        var outward = Vector2.Normalize(slot);
        // 81 units lies just outside the limit of 80.94 and 80.9 just inside. The miss leaves the
        // wheel idle, so the second press can start a link.
        kit.Wheel.SimulatePointerDown(slot + outward * 81f);
        Assert.False(kit.Wheel.isSelecting);
        kit.Wheel.SimulatePointerDown(slot + outward * 80.9f);
        Assert.True(kit.Wheel.isSelecting);
        Assert.Equal("C", kit.LinkedWord);
        // A second scripted press while linking is refused.
        kit.Wheel.SimulatePointerDown(kit.Wheel.selectAreaLetterPositions[0]);
        Assert.Equal("C", kit.LinkedWord);
    }

    [Fact]
    public void The_line_runs_through_the_letters_to_the_finger_as_a_smooth_chain()
    {
        using var kit = new BoardKit();
        kit.Letters("ABCDE");
        var p0 = kit.Wheel.selectAreaLetterPositions[0];
        // The finger is about 30 units from the letter, still well within reach of it, so no
        // second letter joins and the line has just two points.
        var finger = p0 + new Vector2(5, -30);
        kit.Wheel.SimulatePointerDown(p0);
        kit.Wheel.SimulateDrag(finger);
        Assert.Equal(new[] { p0, finger }, kit.Wheel.LineControlPoints);

        var into = new List<Vector2>();
        // The list alternates a point, two handles and the next point. The middle point's handles
        // lie 0.18 of the way between its neighbours to either side: 0.18 * (100, 100) = (18, 18),
        // giving (82, -18) and (118, 18). An end point's handle goes 0.18 of the way to the
        // nearest of those, here (14.76, -3.24) at the start.
        SelectAreaView.BuildLineControlPoints([new(0, 0), new(100, 0), new(100, 100)], into);
        Assert.Equal(new Vector2[]
        {
            new(0, 0), new(0.18f * 82f, 0.18f * -18f), new(82, -18), new(100, 0), new(118, 18), new(100 + 0.18f * 18f, 100 + 0.18f * -82f), new(100, 100),
        }, into, new Vec2Tolerance(1e-3f));
        // Fewer than three points are passed through as they are. From three on, two handles go
        // between neighbours: 3 * 3 - 2 = 7 entries for three points and 25 for nine, with the
        // original point i at index 3 * i. The same list is reused, so the method has to empty it
        // first.
        for (int m = 0; m <= 9; m++)
        {
            var pts = Enumerable.Range(0, m).Select(i => new Vector2(i * 10, i % 2 * 10)).ToList();
            SelectAreaView.BuildLineControlPoints(pts, into);
            Assert.Equal(m < 3 ? m : 3 * m - 2, into.Count);
            for (int i = 0; m >= 3 && i < m; i++) Assert.Equal(pts[i], into[3 * i]);
        }
    }

    [Fact]
    public void Lookups_take_the_first_letter_in_puzzle_order_and_skip_linked_ones()
    {
        using var kit = new BoardKit();
        kit.Letters("ABCAE");
        Assert.Same(kit.View(0), kit.Wheel.GetLetterView('A'));
        // The lookup is case-sensitive, and an unknown letter gives null.
        Assert.Null(kit.Wheel.GetLetterView('a'));
        Assert.Equal(kit.Wheel.selectAreaLetterPositions[0], kit.Wheel.GetUnselectLetterPosition('A'));
        kit.Wheel.SimulatePointerDown(kit.Wheel.selectAreaLetterPositions[0]);
        // With the first A linked, the search moves on to the second one at index 3.
        Assert.Equal(kit.Wheel.selectAreaLetterPositions[3], kit.Wheel.GetUnselectLetterPosition('A'));
        kit.Wheel.SimulateDrag(kit.Wheel.selectAreaLetterPositions[3]);
        // When no unlinked match is left the result is (0, 0), the same as for a letter that is
        // not on the wheel. That is the centre, which is not a slot, so callers can tell it apart.
        Assert.Equal(Vector2.Zero, kit.Wheel.GetUnselectLetterPosition('A'));
        Assert.Equal(Vector2.Zero, kit.Wheel.GetUnselectLetterPosition('Z'));
    }

    [Fact]
    public void Shuffle_passes_the_centre_turns_twice_and_reports_after_half_a_second()
    {
        using var kit = new BoardKit();
        kit.Letters("ABCDE");
        // The slots are compared as a set, because a shuffle changes which index has which slot
        // but not the slots themselves.
        var before = kit.Wheel.selectAreaLetterPositions.ToHashSet();
        bool done = false;
        kit.Wheel.Shuffle(() => done = true);
        var view = kit.View(0);
        // At 0.22 seconds the letters have gathered at the centre and are partly turned.
        kit.Seconds(0.22);
        var mid = view.Transform.LocalPosition;
        Assert.True(new Vector2(mid.X, mid.Y).Length() < 1f, $"at 0.22 s the letter is at {mid}");
        Assert.InRange(view.Transform.LocalEulerAngles.Z, 1f, 359f);
        // The callback is pinned between 0.47 seconds, when it has not fired, and 0.52, when it
        // has.
        kit.Seconds(0.25);
        Assert.False(done);
        kit.Seconds(0.05);
        Assert.True(done);
        // Every letter stands on its new slot, the slots are the same set, and the turn came round.
        Assert.Equal(before, kit.Wheel.selectAreaLetterPositions.ToHashSet());
        for (int i = 0; i < 5; i++)
        {
            var p = kit.View(i).Transform.LocalPosition;
            // Views and slot positions are kept in step by index after the shuffle; hit tests and
            // lookups by index would otherwise point at the wrong letter.
            Assert.Equal(kit.Wheel.selectAreaLetterPositions[i], new Vector2(p.X, p.Y), new Vec2Tolerance(0.01f));
            var z = kit.View(i).Transform.LocalEulerAngles.Z;
            // A full turn may read as 0, 360 or 720 degrees depending on how the angle is kept, so
            // all three are accepted with half a degree of slack.
            Assert.True(z < 0.5f || z > 359.5f || Math.Abs(z - 720) < 0.5f, $"turned to {z}");
        }
    }

    [Fact]
    public void Reset_hides_every_letter_and_clear_gives_them_back_to_the_pool()
    {
        using var kit = new BoardKit();
        // Taken before any letters are laid out, so it is both the base for the five borrowed
        // views and the value Clear has to restore.
        int idle = kit.Idle(ReusableObjectType.SelectAreaLetterView);
        kit.Letters("ABCDE");
        Assert.Equal(idle - 5, kit.Idle(ReusableObjectType.SelectAreaLetterView));
        // Two letters are linked first, so that Reset has link state to undo as well as letters to
        // hide.
        kit.Wheel.SimulatePointerDown(kit.Wheel.selectAreaLetterPositions[0]);
        kit.Wheel.SimulateDrag(kit.Wheel.selectAreaLetterPositions[1]);
        kit.Wheel.SimulatePointerUp();
        kit.Wheel.Reset();
        kit.Seconds(0.3);
        Assert.Empty(kit.Wheel.linkedLetterViews);
        Assert.All(kit.Wheel.selectAreaLetterViews, v =>
        {
            Assert.Equal(SelectAreaLetterView.State.Unlinked, v.state);
            Assert.Equal(0f, v.animRoot!.LocalScale.X);
        });
        // Reset keeps the views on the wheel, hidden; Clear is what empties the list and returns
        // them.
        kit.Wheel.Clear();
        Assert.Empty(kit.Wheel.selectAreaLetterViews);
        Assert.Equal(idle, kit.Idle(ReusableObjectType.SelectAreaLetterView));
        // A letter fetched again keeps none of its last look.
        kit.Letters("XYZ");
        Assert.All(kit.Wheel.selectAreaLetterViews, v => Assert.Equal(SelectAreaLetterView.State.Unlinked, v.state));
    }
}

/// <summary>
/// Treats two points as equal when they lie no further apart than the tolerance, which xUnit uses
/// for single values and element by element for lists.
/// </summary>
public sealed class Vec2Tolerance(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    /// <summary>
    /// Points that count as equal must share a hash code, and nearby points can differ in any
    /// digit, so one constant serves them all.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
