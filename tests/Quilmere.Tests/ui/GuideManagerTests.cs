/*
 * Checks which guide requests lead to a dialog and what the user's save holds before, during and
 * after a step. The home guide keeps a single number, the last finished step, while guides with an
 * id keep a record of step and state that goes from Start through Enter to Finish. Steps become
 * known to the manager when the home or level screen is pushed and a frame runs, so a test pushes
 * the screen before it sends requests. Other tests cover the boosters a level step grants, chained
 * steps and repeated registration.
 */
using GameGuide;
using Quilmere.Engine;
using SaveType = UserDataEvents.ForceSaveUserData.SaveType;

namespace Quilmere.Tests.UI;

public class GuideManagerTests
{
    /// <summary>Finishes the showing step with its confirm button, or a tap on its full-screen mask.</summary>
    private static void Finish(GuideTestKit k)
    {
        var g = k.Guide!;
        // The full-screen mask takes a tap anywhere, while the other masks react only inside their
        // areas, so for them the click handler is called directly.
        if (g.guideInfo!.maskInfo.maskType == MaskType.FullScreen) k.Tap(new System.Numerics.Vector2(40, 40));
        else g.OnClick();
        // Long enough for the finished dialog to play out and be destroyed.
        k.Seconds(1.2);
    }

    [Fact]
    public void HomeGuideStartsOnlyTheStepRightAfterTheSavedOne()
    {
        using var k = new GuideTestKit();
        k.PushHome();
        k.Host.Step();
        Assert.Equal(0, k.User.WhichGameGuideDone);

        // Step 2 is not due while the saved step is 0, so the request is dropped and not kept for
        // later.
        k.Request("", 2);
        k.Host.Step();
        Assert.Empty(k.GuideDialogs);

        k.Request("", 1);
        k.Host.Step();
        var g = Assert.Single(k.GuideDialogs);
        Assert.Equal(1, g.guideInfo!.guideStep);
        Assert.Equal(GuideTemplates.DialogPath, "Dialogs/" + g.DialogName);
        // The guide draws its own mask, so the shared black mask behind dialogs must stay clear.
        Assert.Equal(0, k.UI.BlackMaskOpacityTarget);
        Assert.Contains("主页面游戏新手指导步骤:1", k.Host.Logs.Messages);
        Assert.Contains("第1步新手指导开始了", k.Host.Logs.Messages);
        // The home guide records nothing while a step shows.
        Assert.Equal(0, k.User.WhichGameGuideDone);
        Assert.Empty(k.ForcedSaves);

        Finish(k);
        Assert.Empty(k.GuideDialogs);
        Assert.Equal(1, k.User.WhichGameGuideDone);
        // One forced save for the whole step, made when it finishes.
        Assert.Equal([SaveType.LocalAndServer], k.ForcedSaves);
        Assert.Contains("主房间第1步新手引导完成", k.Host.Logs.Messages);

        // A finished step asked for again is no longer right after the saved one, so it is
        // ignored.
        k.Request("", 1);
        k.Host.Step();
        Assert.Empty(k.GuideDialogs);

        // Back to back, as the choice panel sends them: only 2 is due.
        k.Request("", 2);
        // Both requests arrive before a frame runs. With 1 saved only step 2 qualifies, and
        // showing it does not advance the saved number, so 3 is still refused.
        k.Request("", 3);
        k.Host.Step();
        g = Assert.Single(k.GuideDialogs);
        Assert.Equal(2, g.guideInfo!.guideStep);
    }

    [Fact]
    public void IdZeroIsIgnoredAndAMissingRecordIsCreatedLoggedAndSaved()
    {
        using var k = new GuideTestKit();
        k.PushHome();
        k.Host.Step();
        // The version shows whether the save was marked as changed: it must stay the same for id
        // "0" and grow once a record is created.
        long version = k.User.Version;
        k.Request("0", 1);
        k.Host.Step();
        Assert.Empty(k.GuideDialogs);
        Assert.Null(k.Record("0"));
        Assert.Equal(version, k.User.Version);

        // An id no template registered: the record is still created, nothing shows.
        k.Request("Nobody", 1);
        k.Host.Step();
        Assert.Empty(k.GuideDialogs);
        Assert.Contains(k.Host.Logs.Lines, e => e.Message == "存档中没有游戏新手指导ID:Nobody" && e.Kind == LogKind.Error);
        Assert.Contains("新手引导ID：Nobody未找到！", k.Host.Logs.Messages);
        // A new record starts as step 0 in state Start, and stays so here because no dialog ever
        // opened.
        Assert.Equal((0, GameGuideState.Start), (k.Record("Nobody")!.step, k.Record("Nobody")!.state));
        Assert.True(k.User.Version > version, "the new record must mark the save for writing");

        // The extra-word guide of a fresh save: created, shown, {0, Enter} and a forced save while it shows.
        k.Request(GameGuideID.ExtraWordGuideID, 1);
        k.Host.Step();
        var g = Assert.Single(k.GuideDialogs);
        Assert.Equal(GameGuideID.ExtraWordGuideID, g.guideInfo!.guideId);
        // The step number counts finished steps, so it is still 0 while step 1 shows; only the
        // state has moved on to Enter.
        Assert.Equal((0, GameGuideState.Enter), (k.Record("ExtraWord")!.step, k.Record("ExtraWord")!.state));
        Assert.Equal([SaveType.LocalAndServer], k.ForcedSaves);
        Assert.Contains("游戏新手指导ID:ExtraWord 第1步新手指导请求开始开始", k.Host.Logs.Messages);

        Finish(k);
        Assert.Equal((1, GameGuideState.Finish), (k.Record("ExtraWord")!.step, k.Record("ExtraWord")!.state));
        // One save from showing the step and one from finishing it.
        Assert.Equal([SaveType.LocalAndServer, SaveType.LocalAndServer], k.ForcedSaves);
        k.Request(GameGuideID.ExtraWordGuideID, 1);
        k.Host.Step();
        Assert.Empty(k.GuideDialogs);
    }

    /// <summary>
    /// Only levels 2, 3, 6 and 12 have a guide. Every other level, including zero and negative
    /// ones, maps to "0", the id that requests ignore without creating a record.
    /// </summary>
    [Theory]
    [InlineData(2, "1")]
    [InlineData(3, "2")]
    [InlineData(6, "3")]
    [InlineData(12, "4")]
    [InlineData(1, "0")]
    [InlineData(0, "0")]
    [InlineData(4, "0")]
    [InlineData(7, "0")]
    [InlineData(13, "0")]
    [InlineData(-2, "0")]
    public void LevelGuideIdsOfLevels(int level, string id) => Assert.Equal(id, GameGuideID.LevelGuideID(level));

    [Fact]
    public void LevelStepRecordsEnterWhileShowingAndFinishAfterWithForcedSaves()
    {
        using var k = new GuideTestKit();
        k.PushLevel();
        k.Host.Step();
        // Level 6 gives id "3", whose step belongs to the "hint3" button tapped below.
        string id = GameGuideID.LevelGuideID(6);
        k.Request(id, 1);
        k.Host.Step();
        var g = Assert.Single(k.GuideDialogs);
        var info = Assert.IsType<LevelGuideInfo>(g.guideInfo);
        Assert.Equal((6, 1, "hint3"), (info.level, info.num, info.itemId));
        Assert.Equal("This hint reveals five letters at once. Here is one to try!", info.dialogeInfo.contont);
        Assert.Equal((0, GameGuideState.Enter), (k.Record(id)!.step, k.Record(id)!.state));
        Assert.Equal([SaveType.LocalAndServer], k.ForcedSaves);

        // The point area over the hint button finishes the step, and the hint button's own click runs too.
        k.Seconds(0.8);
        // The tap lands on the guide's area, which passes the click to the hint button and
        // finishes the step at once, before the dialog has played out.
        k.Tap(GuideTestKit.Middle(k.HintButton(3)));
        Assert.Equal(1, k.Clicks["Hint3"]);
        Assert.Equal((1, GameGuideState.Finish), (k.Record(id)!.step, k.Record(id)!.state));
        Assert.Equal([SaveType.LocalAndServer, SaveType.LocalAndServer], k.ForcedSaves);
        k.Seconds(1.2);
        Assert.Empty(k.GuideDialogs);
    }

    public static TheoryData<string, int, BoosterType?, bool> Grants => new()
    {
        // item and num of the step's row, booster granted (none), shuffle effect
        { "hint1", 2, BoosterType.Hint1, false },
        { "hint2", 4, BoosterType.Hint2, false },
        { "hint3", 3, BoosterType.Hint3, false },
        { "hint2", -1, null, false },         // num -1: no grant, no effect
        { "shuffle", 1, null, true },         // shuffle with a number: the effect only
        { "shuffle", -1, null, false },
        { "coins", 5, null, false },          // an unknown item does nothing
    };

    [Theory]
    [MemberData(nameof(Grants))]
    public void LevelStepGrantsItsBoosterOnceInStateStart(string item, int num, BoosterType? granted, bool shuffles)
    {
        // Only the first row, for level 2, takes the item and number of the case. Level 2 maps to
        // id "1", which is the guide requested below.
        using var k = new GuideTestKit(GuideTestKit.LevelGuideTable(
            [1, 2, 1, num, item, "TID_GUIDE_LEVEL_1"],
            [2, 3, 1, 1, "hint2", "TID_GUIDE_LEVEL_2"],
            [3, 6, 1, 1, "hint3", "TID_GUIDE_LEVEL_3"],
            [4, 12, 1, -1, "shuffle", "TID_GUIDE_LEVEL_4"]));
        k.PushLevel();
        k.Host.Step();
        var view = k.Level!.GetComponent<BaseGameView>()!;
        k.Request("1", 1);
        k.Host.Step();
        Assert.Single(k.GuideDialogs);
        // Every booster type is then checked, so a grant to the wrong one fails as well: for
        // "hint2" with 4, Hint2 must hold 4 and the others 0.
        int amount = granted == null ? 0 : num;
        foreach (var type in Enum.GetValues<BoosterType>())
            Assert.Equal(type == granted ? amount : 0, k.User.BoosterCount(type));
        Assert.Equal(shuffles, view.mShuffleFX!.IsPlaying);

        var fxs = new[] { view.mHint1FX!, view.mHint2FX!, view.mHint3FX! };
        if (granted is { } g)
        {
            // Number of the hint button that belongs to the granted booster; the default arm
            // stands for Hint3, the only other type the cases grant.
            int n = g switch { BoosterType.Hint1 => 1, BoosterType.Hint2 => 2, _ => 3 };
            var face = k.HintButton(n).SceneObject.GetComponent<BoosterView>()!;
            Assert.Equal(amount.ToString(System.Globalization.CultureInfo.InvariantCulture), face.countText!.text);
            // With a booster in hand the button shows its count in place of the price.
            Assert.True(face.countRoot!.ActiveSelf);
            Assert.False(face.priceRoot!.ActiveSelf);
            Assert.Equal(g, face.boosterType);
            // The button's effect follows a second later.
            k.Seconds(0.9);
            // Sampled at 0.9 and 1.1 seconds, on either side of the one second delay.
            Assert.False(fxs[n - 1].IsPlaying);
            k.Seconds(0.2);
            Assert.True(fxs[n - 1].IsPlaying);
        }
        else
        {
            // Waits past the same delay, so an effect that was only late would still be caught.
            k.Seconds(1.2);
            Assert.DoesNotContain(fxs, f => f.IsPlaying);
        }
    }

    [Fact]
    public void AStepShownAgainAfterARestartGrantsNothing()
    {
        using var k = new GuideTestKit();
        // Seeds the save as if the game had stopped while step 1 was showing. Step 0 means the
        // guide is still due, but the state is no longer Start, and the booster is granted only in
        // that state.
        k.User.GameGuideDics["1"] = new GameGuideStsteInfo(0, GameGuideState.Enter);
        k.PushLevel();
        k.Host.Step();
        k.Request("1", 1);
        k.Host.Step();
        Assert.Single(k.GuideDialogs);
        Assert.Equal(0, k.User.BoosterCount(BoosterType.Hint1));

        // The built-in shuffle step has no number: it shows and neither grants nor plays.
        k.Guide!.OnClick();
        k.Seconds(1.2);
        k.Request("4", 1);
        k.Host.Step();
        Assert.Single(k.GuideDialogs);
        Assert.False(k.Level!.GetComponent<BaseGameView>()!.mShuffleFX!.IsPlaying);
        Assert.Equal(0, k.User.BoosterCount(BoosterType.Hint1) + k.User.BoosterCount(BoosterType.Hint2) + k.User.BoosterCount(BoosterType.Hint3));
    }

    [Fact]
    public void CollectorsRegisterReplaceAndRemoveThemselves()
    {
        using var k = new GuideTestKit();
        var first = k.PushLevel();
        k.Host.Step();
        // The empty key is the home guide, which is left out to compare just the level ids.
        Assert.Equal(["1", "2", "3", "4"], k.Manager.guideInfoDict.Keys.Where(x => x != "").Order().ToArray());
        // Steps naming no row of level_guide are not built.
        Assert.False(k.Manager.guideInfoDict.ContainsKey("9"));
        Assert.False(k.Manager.guideInfoDict.ContainsKey("x"));
        Assert.True(k.Host.Logs.Contains("写入新人指导！Level1-1"));
        var step = k.FindIn(first, "Guides/Level1");
        Assert.NotNull(step);
        // The step's object stays in the screen, but its collector component has removed itself
        // after registering.
        Assert.Null(step.SceneObject.GetComponent<GuideInfoCollect>());
        var old = k.Manager.GetGuideInfo("1", 1);

        // The screen made anew registers the same step again: it replaces the old record.
        k.PushLevel();
        k.Host.Step();
        var list = k.Manager.guideInfoDict["1"];
        // A second entry here would mean that the rebuilt screen had added its step next to the
        // old record, leaving the manager with a reference to the earlier screen.
        var now = Assert.Single(list);
        Assert.NotSame(old, now);
        Assert.Same(now, k.Manager.GetGuideInfo("1", 1));
        Assert.Null(k.Manager.GetGuideInfo("1", 2));
    }

    [Fact]
    public void ChainedStepShowsInANewDialogAndTheClosingOneIgnoresIt()
    {
        using var k = new GuideTestKit();
        k.User.WhichGameGuideDone = 1;
        k.PushHome();
        k.Host.Step();
        k.Request("", 2);
        k.Host.Step();
        var two = k.Guide!;
        k.Seconds(0.8);
        two.OnClick();
        two.OnClick(); // a second touch while playing out changes nothing
        k.Host.Step();
        Assert.Equal(2, k.User.WhichGameGuideDone);
        // Both clicks together caused one save, so the second did not finish the step again.
        Assert.Single(k.ForcedSaves);
        var three = k.Guide!;
        Assert.NotSame(two, three);
        Assert.Equal(3, three.guideInfo!.guideStep);
        // The old dialog is still playing out when step 3 is requested; it must keep its own step
        // and leave the new one to the new dialog.
        Assert.Equal(2, two.guideInfo!.guideStep);
        Assert.True(two.IsFinishing);
        k.Seconds(1.2);
        Assert.False(EngineObject.IsAlive(two));
        Assert.Same(three, Assert.Single(k.GuideDialogs));
        // Destroying the old dialog must not clear or replace the manager's reference to the new
        // one.
        Assert.Same(three, k.Manager.panel);
    }

    /// <summary>
    /// Step 4 is the last registered step of the home guide. Its progress is saved as usual, but
    /// the dialog list must be empty two frames later, with no new dialog in its place, and the
    /// closing dialog must be destroyed once it has played out.
    /// </summary>
    [Fact]
    public void FinishingAStepWhoseNextIsNotRegisteredClosesTheDialog()
    {
        using var k = new GuideTestKit();
        k.User.WhichGameGuideDone = 3;
        k.PushHome();
        k.Host.Step();
        k.Request("", 4);
        k.Host.Step();
        var four = k.Guide!;
        four.OnClick();
        k.Host.Step(2);
        Assert.Empty(k.GuideDialogs);
        Assert.Equal(4, k.User.WhichGameGuideDone);
        k.Seconds(1.2);
        Assert.False(EngineObject.IsAlive(four));
    }

    [Fact]
    public void TheSameStepAskedAgainWhileShowingDoesNotStackASecondDialog()
    {
        using var k = new GuideTestKit();
        k.PushHome();
        k.Host.Step();
        k.Request("", 1);
        // Repeats the request within the same frame, and then again after the dialog has had a
        // frame, as the step could be doubled at either moment.
        k.Request("", 1);
        k.Host.Step();
        k.Request("", 1);
        k.Host.Step();
        Assert.Single(k.GuideDialogs);
    }

    /// <summary>
    /// A saved step of 1 or 2 means that step 2 or 3 is the one in progress, and only then is the
    /// slot clicked for the player.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void TempFixTapsTheSlotAgainDuringSteps2And3(int done, bool taps)
    {
        using var k = new GuideTestKit();
        k.User.WhichGameGuideDone = done;
        int clicks = 0;
        var go = SceneObject.CreateUI("fix");
        // The object stays inactive while it is put together, so that slotBtn is already set when
        // activation starts the component.
        go.SetActive(false);
        var button = UIFactory.CreateButton("slot", go.Transform, default, new System.Numerics.Vector2(50, 50), Color.White);
        button.OnClick.AddListener(() => clicks++);
        go.AddComponent<TempGameGuideFix>().slotBtn = button;
        go.SetActive(true);
        k.Host.Step(2);
        // Exactly one click after two frames, so the tap is not repeated on each frame.
        Assert.Equal(taps ? 1 : 0, clicks);
    }

    [Fact]
    public void RegisteringTwiceListensOnce()
    {
        using var k = new GuideTestKit();
        // Registers again on a manager that the kit has already made; a single request must still
        // open a single dialog.
        k.Manager.Init();
        k.Manager.RejesterEvent();
        Assert.True(k.Manager.Registered);
        k.PushHome();
        k.Host.Step();
        k.Request("", 1);
        k.Host.Step();
        Assert.Single(k.GuideDialogs);
    }
}
