/*
 * Drives the AILogic component by events on an opened level screen: StartAutoPlay and StopAutoPlay
 * switch it, and CurrentAutoPlayState reads the switch back. Two tests attach the component and
 * step the host clock; the last calls the dialog's DoAIStep directly. The puzzle's Hint1 counter
 * shows hints used, and the saved booster count shows what is left unspent.
 */
using game.controller;
using Quilmere.Engine;

namespace Quilmere.Tests.Puzzle;

public class AutoPlayTests
{
    /// <summary>
    /// The answer comes through a callback inside Send, so it can be read on the next line; null
    /// means that no listener answered.
    /// </summary>
    private static bool? State()
    {
        bool? on = null;
        common.events.EventManager.Instance!.Send(AIEvents.CurrentAutoPlayState.Create(v => on = v));
        return on;
    }

    [Fact]
    public void Auto_play_solves_a_level_by_hint1_to_the_clear_and_stops_on_request()
    {
        using var k = new LevelScreenKit("cat\ndog\nhen\n", (12, "abcdefgh", ["cat:0", "dog:0", "hen:0"]));
        var d = k.Open(12);
        var ai = new SceneObject("AILogic").AddComponent<AILogic>();
        Assert.False(State());
        common.events.EventManager.Instance!.Send(AIEvents.StartAutoPlay.Create());
        Assert.True(State());
        Assert.True(k.Host.StepUntil(() => k.SentOf<SceneEvents.OpenLevelClearDialog>().Any(), 60 * 60));
        // Each step bought the booster it spent: nine cells, nine hint 1 uses, none left over.
        Assert.Equal(9, d.Model!.PuzzleData.Hint1);
        Assert.True(d.Model.IsFillCompleted());

        common.events.EventManager.Instance.Send(AIEvents.StopAutoPlay.Create());
        Assert.False(State());
        EngineObject.Destroy(ai.SceneObject);
    }

    [Fact]
    public void No_step_while_the_top_dialog_opens_or_has_touches_off_and_outside_play_the_booster_stays()
    {
        using var k = new LevelScreenKit("cat\ndog\n", (12, "abcdefgh", ["cat:0", "dog:0"]));
        var d = k.Open(12);
        new SceneObject("AILogic").AddComponent<AILogic>();
        common.events.EventManager.Instance!.Send(AIEvents.StartAutoPlay.Create());

        // Opening is tested with touches still on and is cleared before touches go off, so each
        // half has one blocking condition.
        d.IsOpening = true;
        k.Host.StepSeconds(1);
        Assert.Equal(0, d.Model!.PuzzleData.Hint1);
        d.IsOpening = false;
        d.SetTouchEnabled(false);
        k.Host.StepSeconds(1);
        Assert.Equal(0, d.Model.PuzzleData.Hint1);
        Assert.Equal(0, k.Data.BoosterCount(BoosterType.Hint1));

        // Outside PLAY a step leaves its booster in the save.
        common.events.EventManager.Instance.Send(AIEvents.StopAutoPlay.Create());
        d.SetTouchEnabled(true);
        // The shuffle takes the screen out of PLAY. Auto-play is stopped and touches are on again,
        // so the state alone holds back the hint.
        k.View.shuffleButton!.OnClick.Invoke();
        d.DoAIStep("");
        Assert.Equal(1, k.Data.BoosterCount(BoosterType.Hint1));
        Assert.Equal(0, d.Model.PuzzleData.Hint1);
    }

    [Fact]
    public void A_puzzle_whose_answer_outgrows_its_letters_is_not_played()
    {
        using var k = new LevelScreenKit("cat\n", (12, "ca", ["cat:0"]));
        var d = k.Open(12);
        d.DoAIStep("");
        Assert.Equal(0, k.Data.BoosterCount(BoosterType.Hint1));
        Assert.Contains(k.Host.Logs.Lines, l => l.Message.Contains("answers length out"));
    }
}
