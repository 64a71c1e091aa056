/*
 * Checks how one letter cell of the board looks and moves: its empty state, hint, fill,
 * last-answer pulse and found-again shake. Every test builds its own BoardKit, takes cells from
 * the Cell helper and then calls the view directly, so no puzzle rules are involved. Animations
 * advance just when the test steps the kit's host or asks for seconds, which is why scale, alpha
 * and position can be asserted at chosen moments. The first test also recycles a cell, because a
 * reused object must not carry over the look of its former use.
 */
using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.Tests.Puzzle.Board;

public class TargetAreaLetterViewTests
{
    private static TargetAreaLetterView Cell(BoardKit kit, char letter = 'q', bool cash = false)
    {
        var cell = TargetAreaLetterView.Create(kit.Board, new Vector3(30, -40, 0))!;
        cell.SetLetterModel(new LetterModel { Letter = letter, HasNewCash = cash });
        return cell;
    }

    private static bool Shown(Component? c) => c != null && c.SceneObject.ActiveSelf;

    [Fact]
    public void A_cell_shows_an_empty_tray_with_its_glyphs_and_a_coin_mark_only_when_the_model_asks()
    {
        using var kit = new BoardKit();
        var cell = Cell(kit, 'Q');
        Assert.Equal(new Vector3(30, -40, 0), cell.Transform.LocalPosition);
        Assert.False(Shown(cell.letterBlock));
        Assert.False(Shown(cell.hintLetterValue));
        Assert.False(cell.cash!.ActiveSelf);
        Assert.False(Shown(cell.rvHintBtn));
        // Glyphs are indexed from A = 0, so 'Q' is expected at 16. The '-' set further down is no
        // letter and is expected to fall on sprite 0.
        Assert.Same(cell.spriteArray!.GetSprite(16), cell.letterValue!.Sprite);
        Assert.Same(cell.spriteArrayHint!.GetSprite(16), cell.hintLetterValue!.Sprite);
        cell.SetLetterModel(new LetterModel { Letter = '-', HasNewCash = true });
        Assert.Same(cell.spriteArray.GetSprite(0), cell.letterValue.Sprite);
        Assert.True(cell.cash.ActiveSelf);

        // Spelled and given back, the same object comes out empty again.
        cell.BeSpelled(true, false);
        cell.ShowHint2Tip();
        cell.Recycle();
        var again = Cell(kit);
        // Create may hand out other cells before the recycled one, so keep taking them, up to 60
        // more, until it turns up. Without the same object the checks below would prove nothing
        // about the reset.
        for (int i = 0; i < 60 && again != cell; i++) again = Cell(kit);
        Assert.Same(cell, again);
        Assert.False(Shown(again.letterBlock));
        Assert.False(Shown(again.hintLetterValue));
        Assert.False(again.hint2Tip!.ActiveSelf);
        Assert.Equal(1f, again.root!.LocalScale.X);
    }

    [Fact]
    public void A_hint_shows_at_once_or_fades_in_and_a_hinted_fill_pops_from_nothing()
    {
        using var kit = new BoardKit();
        var quiet = Cell(kit, 'a', cash: true);
        quiet.BeHinted(false);
        var group = quiet.hintLetterValue!.SceneObject.GetComponent<CanvasGroup>()!;
        Assert.True(Shown(quiet.hintLetterValue));
        Assert.Equal(1f, group.Alpha);
        Assert.False(quiet.cash!.ActiveSelf);

        var faded = Cell(kit, 'b');
        faded.BeHinted(true);
        var fgroup = faded.hintLetterValue!.SceneObject.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, fgroup.Alpha);
        kit.Seconds(0.15);
        Assert.InRange(fgroup.Alpha, 0.1f, 0.95f);
        // Brings the total to 0.4 s, by which time the fade must have reached exactly 1.
        kit.Seconds(0.25);
        Assert.Equal(1f, fgroup.Alpha);

        // From a hint the tile grows from 0, overshoots and settles; a spelled word shows it at 1 at once.
        faded.BeSpelled(true, true);
        var tile = faded.letterBlock!.Transform;
        Assert.Equal(0f, tile.LocalScale.X);
        // Tracks the largest scale over 30 steps, since the overshoot lies between frames that a
        // single final reading would miss.
        float peak = 0;
        for (int i = 0; i < 30; i++)
        {
            kit.Host.Step();
            peak = MathF.Max(peak, tile.LocalScale.X);
        }
        Assert.True(peak > 1.02f, $"the fill peaked at {peak}");
        Assert.Equal(1f, tile.LocalScale.X, 3);
        Assert.True(Shown(faded.hintLetterValue), "the hint glyph stays under the tile");

        var spelled = Cell(kit, 'c');
        spelled.BeSpelled(true, false);
        Assert.Equal(1f, spelled.letterBlock!.Transform.LocalScale.X);
        Assert.True(spelled.anim!.IsPlayingClip(TargetAreaLetterView.RightClip));
        // Looks again after 0.2 s, so a pop that started late would show up as a scale other than
        // 1.
        kit.Seconds(0.2);
        Assert.Equal(1f, spelled.letterBlock.Transform.LocalScale.X);
    }

    [Fact]
    public void The_last_answer_pulse_restarts_and_the_found_again_shake_ends_where_it_began()
    {
        using var kit = new BoardKit();
        var cell = Cell(kit);
        var root = cell.root!;
        cell.BeLast();
        kit.Seconds(0.3);
        Assert.Equal(1.1f, root.LocalScale.X, 2);
        // Called while the first pulse stands at 1.1: the scale must drop to 1 at once and climb
        // again, not carry on from 1.1.
        cell.BeLast();
        Assert.Equal(1f, root.LocalScale.X);
        kit.Seconds(0.15);
        Assert.InRange(root.LocalScale.X, 1.01f, 1.09f);
        kit.Seconds(0.5);
        Assert.Equal(1f, root.LocalScale.X);

        cell.DoDuplicateSpelledAnim();
        // Starting from 0 records just the movement to the left; within six steps it must pass -5
        // without going beyond -15.
        float min = 0;
        for (int i = 0; i < 6; i++)
        {
            kit.Host.Step();
            min = MathF.Min(min, root.LocalPosition.X);
        }
        Assert.InRange(min, -15.01f, -5f);
        kit.Seconds(0.45);
        Assert.Equal(0f, root.LocalPosition.X);
        Assert.Equal(1f, root.LocalScale.X);
    }
}
