/*
 * Drives the story dialog layer headless, from the StartPlot event to the closing callback, and
 * checks what a player would see, hear and pay. StoryKit builds the dialog stack, loads the
 * built-in tables and texts, sets up a save and gathers the sent events into lists. A test starts
 * a story by id, taps on with Continue or a button's OnClick, then reads the layer's widgets and
 * those lists. Story ids and texts come from the built-in tables, so an edit there can change the
 * expected lines. StoryShortChoiceTests loads a smaller story_option table to reach the cases of
 * one answer and of none.
 */
using System.Numerics;
using common.events;
using game.OTA;
using Quilmere.Engine;
using Quilmere.Tests.Data;
using Quilmere.Tests.UI;

namespace Quilmere.Tests.Home;

/// <summary>The dialog stack, the built-in tables and texts, a fresh save and the story layer made from its template.</summary>
public sealed class StoryKit : IDisposable
{
    public readonly DialogTestKit Kit;
    public readonly UserData User;
    public readonly CommonPlotLayer Layer;
    public readonly List<string> Events = new();
    public readonly List<bool> TouchEnable = new();
    public readonly List<string> Prompts = new();
    public readonly List<(string? Reason, bool Ad, int Order)> Shops = new();
    public readonly List<int> Offers = new();
    /// <summary>
    /// Counts how often the save reported a change. Tests compare it with an earlier reading,
    /// because other steps raise it too.
    /// </summary>
    public int Dirty;

    public HeadlessHost Host => Kit.Host;
    public UIManager UI => Kit.UI;

    public static string Bundles => Path.Combine(AppContext.BaseDirectory, "contentserver", "bundles");

    /// <summary>
    /// Order matters here: the layer's template is registered before the layer is loaded, and the
    /// tables and texts are in place before a story can ask for them. The listeners are added
    /// before the layer loads, so the lists miss nothing it sends.
    /// </summary>
    public StoryKit()
    {
        Kit = new DialogTestKit();
        PlotLayerTemplate.Register();
        TableManager.ResetForTests();
        TableManager.Instance.LoadAll(TableFixtures.BuiltIn());
        bool ready = false;
        // Init reports through a callback, so frames are run until it has; only then can texts be
        // translated.
        LocalizationManager.Instance!.Init(() => ready = true);
        Assert.True(Host.StepUntil(() => ready));
        var runtime = GameRuntime.Instance!;
        runtime.language = GameLanguageType.English;
        User = runtime.GetUserData();
        User.Init(runtime.GetUserDataFilePath());
        User.AddDirtyListener(() => Dirty++);
        var ev = EventManager.Instance!;
        ev.Listen<PlotEvents.OnStoryShow>(_ => Events.Add("show"));
        ev.Listen<PlotEvents.OnStoryClose>(_ => Events.Add("close"));
        ev.Listen<RoomViewEvents.SetTouchEnable>(e => TouchEnable.Add(e.enable));
        ev.Listen<UIEvents.ShowPromptText>(e => Prompts.Add(e.text ?? ""));
        ev.Listen<SceneEvents.OpenShopDialog>(e => Shops.Add((e.reason, e.haveADReward, e.sortingLayer)));
        // An offer without an entry is recorded as -1, so the list still counts how often the
        // dialog was asked for.
        ev.Listen<SceneEvents.OpenGiftBagDialog>(e => Offers.Add(e.entry?.Id ?? -1));
        Layer = CommonPlotLayer.Load()!;
        Assert.NotNull(Layer);
        Host.Step();
    }

    /// <summary>
    /// Wraps a bundle read from disk. Tests assign the result straight to a field of the layer,
    /// which decides at which line the asset becomes available without a download.
    /// </summary>
    public static OTAAsset Bundle(string file) => new() { Bundle = AssetBundle.LoadFromFile(Path.Combine(Bundles, file)) };

    /// <summary>
    /// Sends the start event and runs one frame. The done callback is called when the scene ends,
    /// which can already happen inside this call if the story has nothing to show; a scene replaced
    /// by another one drops it.
    /// </summary>
    public void Start(string id, int taskId = -1, Action? done = null)
    {
        EventManager.Instance!.Send(PlotEvents.StartPlot.Create(id, taskId, done));
        Host.Step();
    }

    /// <summary>
    /// Calls the button's handlers directly and so bypasses hit testing. The path of a real pointer
    /// is covered by the test that taps on the dialog box.
    /// </summary>
    public void Continue()
    {
        Layer.continueButton!.OnClick.Invoke();
        Host.Step();
    }

    public string Text => Layer.contentText!.text;
    public bool BoxShown => Layer.mDiologBox!.SceneObject.ActiveSelf;
    public bool ChoicesShown => Layer.selectBox!.SceneObject.ActiveSelf;
    public bool SkipShown => Layer.mSkieButton!.SceneObject.ActiveSelf;

    /// <summary>
    /// Looks only at the first child of the role root: an empty root gives null, and so does a
    /// child without a RoleView.
    /// </summary>
    public static RoleView? Portrait(DialogPerformance box) =>
        box.roleRoot!.ChildCount > 0 ? box.roleRoot.GetChild(0).SceneObject.GetComponent<RoleView>() : null;

    /// <summary>
    /// The table stores a quote as a backslash and a quote, while the label shows the plain quote,
    /// so the expected text is unescaped before the comparison.
    /// </summary>
    public static string En(string tid) => TableManager.Instance.GetStoryContentTidsByID(tid)!.En.Replace("\\\"", "\"");

    /// <summary>
    /// Returns a copy in the order of tracking, so events tracked later do not change a list a test
    /// already holds.
    /// </summary>
    public List<TrackedEvent> Tracked(string name) => ProductAnalytics.Instance.Events.Where(e => e.Name == name).ToList();

    public void Dispose()
    {
        TableManager.ResetForTests();
        Kit.Dispose();
    }
}

public sealed class StoryLayerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one starts with its own kit
    /// and a fresh save.
    /// </summary>
    private readonly StoryKit _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// Follows one scene of three lines: the start shows the first, two taps bring the second and
    /// third, and the third tap closes it. Along the way it checks both portrait boxes, the focus
    /// animation and the order of the closing steps.
    /// </summary>
    [Fact]
    public void A_real_scene_shows_its_lines_speakers_and_closes_in_order()
    {
        var k = _k;
        var layer = k.Layer;
        var order = new List<string>();
        // The callback notes the state at the moment it is called, because that can't be read
        // afterwards: whether the layer still counts as showing, how many portraits remain and
        // which events were sent by then.
        k.Start("r1_open_1", -1, () =>
        {
            order.Add($"callback showing={CommonPlotLayer.Showing} portraits={layer.leftDialogBox!.roleRoot!.ChildCount + layer.rightDialogBox!.roleRoot!.ChildCount}");
            order.Add("events:" + string.Join(",", k.Events));
        });
        Assert.True(CommonPlotLayer.Showing);
        Assert.Equal(["show"], k.Events);
        Assert.Contains("talk_slide_in", k.Kit.Sounds);
        Assert.Equal(StoryKit.En("st_r1_open_1"), k.Text);
        Assert.True(k.SkipShown && k.BoxShown && !k.ChoicesShown);
        // One speaker (BExpression 0): the right box is hidden; the lead comes from the built-in "Role/".
        Assert.True(layer.leftDialogBox!.SceneObject.ActiveSelf);
        Assert.False(layer.rightDialogBox!.SceneObject.ActiveSelf);
        Assert.Equal("mia_happy", StoryKit.Portrait(layer.leftDialogBox)!.TemplateName);
        Assert.Equal(LocalizationManager.Instance!.Translate("TID_ROLE_1"), layer.leftDialogBox.roleName!.text);
        Assert.True(layer.leftDialogBox.chatArrowImg!.SceneObject.ActiveSelf);

        // Focus: 0.5 s to scale 1.1, z -0.5, white.
        k.Host.StepSeconds(0.6);
        var root = layer.leftDialogBox.roleRoot!;
        Assert.Equal(1.1f, root.LocalScale.X, 3);
        Assert.Equal(-0.5f, root.LocalPosition.Z, 3);
        Assert.Equal(Color.White, StoryKit.Portrait(layer.leftDialogBox)!.Tint);

        // Line 2: character 2 has no built-in portrait and no role bundle is here yet.
        k.Continue();
        // A missing portrait is only logged: the speaker's box stays empty and the scene goes on.
        Assert.True(k.Host.Logs.Contains("get role asset failed"));
        Assert.Equal(0, layer.leftDialogBox.roleRoot!.ChildCount);
        Assert.True(layer.rightDialogBox.SceneObject.ActiveSelf);
        // The listener's name plate is hidden through the parent of the label, so the label's own
        // active flag would not tell.
        Assert.False(layer.rightDialogBox.roleName!.Transform.Parent!.SceneObject.ActiveSelf);
        Assert.Equal("mia_happy", StoryKit.Portrait(layer.rightDialogBox)!.TemplateName);
        Assert.Contains("e_story_door", k.Kit.Sounds);
        k.Host.StepSeconds(0.6);
        // The figure that isn't speaking shrinks to 0.95 and turns grey, where the speaker grows
        // to 1.1 and stays white.
        Assert.Equal(0.95f, layer.rightDialogBox.roleRoot!.LocalScale.X, 3);
        Assert.Equal(new Color(0.7f, 0.7f, 0.7f, 1), StoryKit.Portrait(layer.rightDialogBox)!.Tint);

        // The role bundle arrives mid-scene and serves the next line.
        layer._roleAsset = StoryKit.Bundle("role.bundle");
        k.Continue();
        Assert.Equal("rose_normal", StoryKit.Portrait(layer.rightDialogBox)!.TemplateName);
        // Loaded portraits are kept under their template name.
        Assert.True(layer.loadedRole.ContainsKey("rose_normal"));

        k.Continue();
        // Fixes the order of closing: Showing turns false first, then the callback runs while both
        // portraits are still there and only "show" was sent, and after that the portraits go and
        // "close" is sent. A callback that starts another story depends on this order.
        Assert.Equal(new[] { "callback showing=False portraits=2", "events:show" }, order);
        Assert.Equal(["show", "close"], k.Events);
        Assert.False(CommonPlotLayer.Showing);
        Assert.Equal(0, layer.leftDialogBox.roleRoot!.ChildCount + layer.rightDialogBox.roleRoot!.ChildCount);
        Assert.False(k.SkipShown);
        Assert.Contains("talk_slide_out", k.Kit.Sounds);
        // The box slides out over several frames, so its final position and the blocker are
        // checked only after 0.7 s.
        k.Host.StepSeconds(0.7);
        Assert.Equal(CommonPlotLayer.HiddenY, layer.mDiologBox!.AnchoredPosition.Y, 1);
        Assert.False(layer.touchBlock!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Asks GetRole for the portrait that is already in the box and expects the same object with
    /// the reuse flag set. An unknown name must give null and also clear the box, so that the old
    /// speaker doesn't stay under a new line.
    /// </summary>
    [Fact]
    public void The_same_template_keeps_its_portrait_and_a_thought_line_shows_the_thought_pointer()
    {
        var k = _k;
        var layer = k.Layer;
        k.Start("r1_t1_1");
        Assert.True(layer.leftDialogBox!.thinkArrowImg!.SceneObject.ActiveSelf);
        Assert.False(layer.leftDialogBox.chatArrowImg!.SceneObject.ActiveSelf);
        var first = StoryKit.Portrait(layer.leftDialogBox)!;
        RoleView? again = null;
        bool reused = false;
        // The asserts follow without a frame in between, so this also requires GetRole to call
        // back before it returns when the portrait is already there.
        layer.GetRole(first.TemplateName, layer.leftDialogBox, (r, re) => (again, reused) = (r, re));
        Assert.True(reused);
        Assert.Same(first, again);
        layer.GetRole("nobody_at_all", layer.leftDialogBox, (r, re) => again = r);
        Assert.Null(again);
        Assert.Equal(0, layer.leftDialogBox.roleRoot!.ChildCount);
    }

    /// <summary>
    /// Uses real pointer taps at screen positions instead of OnClick, so hit testing is part of the
    /// check: a label or image that swallowed the tap would leave the text unchanged.
    /// </summary>
    [Fact]
    public void A_tap_on_the_dialog_box_goes_on_like_a_tap_anywhere_else()
    {
        var k = _k;
        k.Start("r1_open_1");
        k.Host.StepSeconds(0.6);
        string first = k.Text;
        // Where a player reads: the middle of the text, and the middle of the box above the speaker's name.
        k.Host.Tap(k.Layer.contentText!.RectTransform.LocalToScreen(System.Numerics.Vector2.Zero));
        k.Host.StepSeconds(0.6);
        Assert.NotEqual(first, k.Text);
        string second = k.Text;
        k.Host.Tap(k.Layer.contentText.RectTransform.LocalToScreen(new System.Numerics.Vector2(-200, -60)));
        k.Host.StepSeconds(0.6);
        Assert.NotEqual(second, k.Text);
    }

    /// <summary>
    /// Story id "0" has no lines. It sends no "show" and leaves Showing false, yet the tap on the
    /// blocker still runs the callback once and sends "close", so a flow waiting for the story goes
    /// on.
    /// </summary>
    [Fact]
    public void Story_zero_shows_only_the_blocker_and_a_tap_ends_it()
    {
        var k = _k;
        int done = 0;
        k.Start("0", -1, () => done++);
        Assert.True(k.Layer.touchBlock!.SceneObject.ActiveSelf);
        Assert.False(CommonPlotLayer.Showing);
        Assert.Empty(k.Events);
        k.Layer.touchBlock.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(1, done);
        Assert.Equal(["close"], k.Events);
        Assert.False(k.Layer.touchBlock.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The choice line offers three answers: the first is free, the second asks for a video and the
    /// third costs 5 diamonds. The test presses the second once and the third three times, and only
    /// the last press is paid.
    /// </summary>
    [Fact]
    public void Choices_show_badges_and_each_answer_kind_pays_or_waits()
    {
        var k = _k;
        var layer = k.Layer;
        k.Start("r1_t5_q", 7);
        // A scene opening on a choice line: choices, no text, no skip.
        Assert.True(k.ChoicesShown);
        Assert.False(k.BoxShown);
        Assert.False(k.SkipShown);
        Assert.Equal("", k.Text);
        var items = layer.selectBox!.selectItems;
        Assert.Equal(StoryKit.En("st_r1_t5_opt1"), items[0]!.describe!.text);
        // Each pair reads the ad badge first and the diamond badge second.
        Assert.Equal((false, false), (items[0]!.adRoot!.SceneObject.ActiveSelf, items[0]!.diamondRoot!.SceneObject.ActiveSelf));
        Assert.Equal((true, false), (items[1]!.adRoot!.SceneObject.ActiveSelf, items[1]!.diamondRoot!.SceneObject.ActiveSelf));
        Assert.Equal((false, true), (items[2]!.adRoot!.SceneObject.ActiveSelf, items[2]!.diamondRoot!.SceneObject.ActiveSelf));
        Assert.Equal("5", items[2]!.diamondCount!.text);
        Assert.True(layer.selectBox.leftPerf!.SceneObject.ActiveSelf);

        // Ad answer without a video: the prompt, the choices stay.
        items[1]!.btn!.OnClick.Invoke();
        // No ad was made ready in this test, so the answer can only end in the prompt.
        Assert.Equal([LocalizationManager.Instance!.Translate("TID_NO_ADS")], k.Prompts);
        Assert.True(k.ChoicesShown);

        // Diamond answer one short: the no-diamond offer while one is under its limit, else the shop above the layer;
        // nothing is paid either way.
        k.User.Diamond = 4;
        items[2]!.btn!.OnClick.Invoke();
        Assert.Single(k.Offers);
        Assert.Empty(k.Shops);
        Assert.Equal(4, k.User.Diamond);
        // Counts purchases up to the limit of each pack marked for the no-diamond case. With a
        // limit of 2 and one purchase counted, one more is added. Once none of these packs is
        // under its limit, the next short answer has to open the shop.
        foreach (var row in TableManager.Instance.GetIapStore().entries.Where(r => r.NoDiamond == 1))
            while (k.User.GetIapBuyCount(row.Id) < row.IsLimitedNumber) k.User.AddIapBuyCount(row.Id);
        items[2]!.btn!.OnClick.Invoke();
        Assert.Single(k.Offers);
        Assert.Equal([("", false, 10002)], k.Shops);
        Assert.Equal(4, k.User.Diamond);
        Assert.True(k.ChoicesShown);

        // Exactly enough: paid to 0, the scene goes on, then the cost is logged.
        k.User.Diamond = 5;
        // The balance equals the price, which is the edge of the check: 5 - 5 leaves 0, and the
        // answer counts as affordable.
        items[2]!.btn!.OnClick.Invoke();
        Assert.Equal(0, k.User.Diamond);
        Assert.False(k.ChoicesShown);
        Assert.Equal(StoryKit.En("st_r1_t5_c"), k.Text);
        // A single entry proves that the two refused presses logged no cost.
        var cost = Assert.Single(k.Tracked("diamond_cost"));
        Assert.Equal((5, 1103), ((int)cost["num"]!, (int)cost["id"]!));
        var options = k.Tracked("story_option");
        // The option event is tracked at each press, paid or not: one press of the ad answer gives
        // method 1, and three of the diamond answer give method 2.
        Assert.Equal(4, options.Count);
        Assert.All(options, o => Assert.Equal("r1_t5_q", o["story_id"]));
        Assert.Equal(new[] { 1, 2, 2, 2 }, options.Select(o => (int)o["unlock_method"]!));
        // After an answer the skip button waits for the next plain line.
        Assert.False(k.SkipShown);
        k.Continue();
        Assert.True(k.SkipShown);
    }

    /// <summary>
    /// The text is read straight after the click without a frame in between, so a free answer has
    /// to bring its line within the click itself.
    /// </summary>
    [Fact]
    public void A_free_answer_goes_on_at_once()
    {
        var k = _k;
        k.Start("r1_t5_1");
        k.Continue();
        Assert.True(k.ChoicesShown);
        k.Layer.selectBox!.selectItems[0]!.btn!.OnClick.Invoke();
        Assert.Equal(StoryKit.En("st_r1_t5_a"), k.Text);
        Assert.True(k.BoxShown);
    }

    /// <summary>
    /// Plays the same story twice, first without the animation bundle and then with it. The second
    /// pass checks that the clip blocks input while it runs and that the next line appears without
    /// a further tap.
    /// </summary>
    [Fact]
    public void An_animation_line_plays_its_clip_and_continue_taps_wait_for_it()
    {
        var k = _k;
        var layer = k.Layer;
        k.Start("r2_open_1");
        // Without the animation bundle the line is passed over.
        k.Continue();
        Assert.True(k.Host.Logs.Contains("plot anim is not load"));
        Assert.Equal(StoryKit.En("st_r2_open_2"), k.Text);

        layer._animAsset = StoryKit.Bundle("plot_anim.bundle");
        // Starting again replaces the running scene, so the second pass begins at the first line.
        k.Start("r2_open_1");
        // The sound list is never cleared, so the knock is checked against this earlier count.
        int soundsBefore = k.Kit.Sounds.Count(s => s == "e_story_knock");
        layer.continueButton!.OnClick.Invoke();
        Assert.True(layer.IsAnimating);
        Assert.False(k.BoxShown);
        Assert.True(layer.animRoot!.SceneObject.ActiveSelf);
        // Exactly one entry shows that the first pass, which skipped the animation, never switched
        // room touches off.
        Assert.Equal([false], k.TouchEnable);
        Assert.Equal(soundsBefore, k.Kit.Sounds.Count(s => s == "e_story_knock"));
        k.Host.Step(2);
        // The knock comes from the running clip, so it needs frames; right after the click the
        // count was still unchanged.
        Assert.Equal(soundsBefore + 1, k.Kit.Sounds.Count(s => s == "e_story_knock"));
        string during = k.Text;
        // The continue button and the blocker both lead on through the story, so both are tried
        // while the clip plays. If either got through, a line would be lost.
        layer.continueButton.OnClick.Invoke();
        layer.touchBlock!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(during, k.Text);
        // The limit of 1200 frames makes a clip that never ends fail the test instead of hanging
        // it.
        Assert.True(k.Host.StepUntil(() => !layer.IsAnimating, 1200));
        k.Host.Step();
        Assert.Equal([false, true], k.TouchEnable);
        Assert.True(k.BoxShown);
        Assert.False(layer.animRoot.SceneObject.ActiveSelf);
        Assert.Equal(StoryKit.En("st_r2_open_2"), k.Text);
        k.Continue();
        Assert.Equal(StoryKit.En("st_r2_open_3"), k.Text);
    }

    /// <summary>
    /// With the save's Skip flag set, the button acts without asking. In the first run it stops at
    /// the choices and tracks nothing. In the second run it reaches the end, calls the callback and
    /// tracks the skip with task id 12.
    /// </summary>
    [Fact]
    public void Skip_with_the_flag_jumps_to_the_next_choice_or_the_end()
    {
        var k = _k;
        k.User.Skip = true;
        k.Start("r1_t5_1", -1);
        k.Layer.mSkieButton!.OnClick.Invoke();
        Assert.True(k.ChoicesShown);
        Assert.Empty(k.UI.OverlayDialogs);
        Assert.Empty(k.Tracked("skip_story"));

        int done = 0;
        k.Start("r1_open_1", 12, () => done++);
        k.Layer.mSkieButton.OnClick.Invoke();
        Assert.Equal(1, done);
        Assert.False(CommonPlotLayer.Showing);
        Assert.Equal(12, (int)Assert.Single(k.Tracked("skip_story"))["task_id"]!);
    }

    /// <summary>
    /// Works only while the save's Skip flag is false, because with the flag the button skips at
    /// once. The tip must be on top right after the click, with no frame run.
    /// </summary>
    private TipDialoge OpenTip()
    {
        _k.Layer.mSkieButton!.OnClick.Invoke();
        var tip = Assert.IsType<TipDialoge>(_k.UI.GetOverlayTop());
        Assert.Equal("Tip_Dialog", tip.DialogName);
        return tip;
    }

    /// <summary>
    /// Takes the tip through its four outcomes in one kit, with a wait for an empty overlay after
    /// each. The counter done carries over, so the three finished stories bring it to 1, 2 and 3.
    /// </summary>
    [Fact]
    public void The_skip_tip_confirms_with_or_without_the_toggle_cancels_and_closes()
    {
        var k = _k;
        k.Start("r1_open_1");
        var tip = OpenTip();
        // A lower order would put the tip behind the story layer, where the player couldn't reach
        // it.
        Assert.True(tip.SortingOrder > CommonPlotLayer.SortOrder);
        Assert.Equal(TableManager.Instance.GetStringByID("TID_UI_SKIP_STORY")!.En, tip.View!.mInfo!.text);
        Assert.Equal(TableManager.Instance.GetStringByID("TID_UI_SKIP_NO_AGAIN")!.En, tip.View.mToggleText!.text);

        // Close: no call, nothing set.
        tip.View.mClose!.OnClick.Invoke();
        // The tip takes frames to close. Without this wait the next OpenTip might find the old tip
        // on top.
        Assert.True(k.Host.StepUntil(() => k.UI.OverlayDialogs.Count == 0));
        Assert.True(CommonPlotLayer.Showing);

        // Cancel: the scene stays.
        OpenTip().View!.mCancle!.OnClick.Invoke();
        Assert.True(k.Host.StepUntil(() => k.UI.OverlayDialogs.Count == 0));
        Assert.True(CommonPlotLayer.Showing);

        // Confirm with the toggle off: skips this story only.
        int done = 0;
        k.Start("r1_open_1", -1, () => done++);
        OpenTip().View!.mTrue!.OnClick.Invoke();
        Assert.Equal(1, done);
        Assert.False(k.User.Skip);
        Assert.True(k.Host.StepUntil(() => k.UI.OverlayDialogs.Count == 0));

        // Confirm with the toggle on: skips, sets the flag and marks the save; the next skip asks nothing.
        k.Start("r1_open_1", -1, () => done++);
        var last = OpenTip();
        last.View!.mShowAgain!.IsOn = true;
        // Earlier steps may have marked the save too, so only a rise above this reading proves
        // that the toggle did.
        int dirty = k.Dirty;
        last.View.mTrue!.OnClick.Invoke();
        Assert.Equal(2, done);
        Assert.True(k.User.Skip);
        Assert.True(k.Dirty > dirty);
        Assert.True(k.Host.StepUntil(() => k.UI.OverlayDialogs.Count == 0));
        k.Start("r1_open_1", -1, () => done++);
        k.Layer.mSkieButton!.OnClick.Invoke();
        Assert.Equal(3, done);
        Assert.Empty(k.UI.OverlayDialogs);
    }

    /// <summary>
    /// A line already on screen must change with the language event, without a tap. Answers are
    /// compared with the English column although Chinese is set.
    /// </summary>
    [Fact]
    public void A_language_switch_re_renders_the_line_and_answers_stay_english()
    {
        var k = _k;
        k.Start("r1_open_1");
        // The setting changes first, then the event makes the layer read its line again.
        GameRuntime.Instance!.language = GameLanguageType.Chinese;
        EventManager.Instance!.Send(GameEvents.SwitchLanguageEvt.Create(GameLanguageType.Chinese));
        Assert.Equal(TableManager.Instance.GetStoryContentTidsByID("st_r1_open_1")!.Chs, k.Text);
        k.Start("r1_t5_q");
        Assert.Equal(StoryKit.En("st_r1_t5_opt1"), k.Layer.selectBox!.selectItems[0]!.describe!.text);
    }

    /// <summary>
    /// The second story has a single line, so one tap ends it. The result (0, 1) shows that the
    /// first callback is dropped, not called late.
    /// </summary>
    [Fact]
    public void A_new_scene_replaces_a_running_one_and_drops_its_callback()
    {
        var k = _k;
        int first = 0, second = 0;
        k.Start("r1_open_1", -1, () => first++);
        k.Start("r1_s1_1", -1, () => second++);
        k.Continue();
        Assert.Equal((0, 1), (first, second));
    }

    /// <summary>
    /// A template name must be a plain file name: separators of either kind, an empty name and null
    /// all give null. The last assert loads a valid name from the same folder, which shows that the
    /// refusals aren't caused by a missing folder.
    /// </summary>
    [Fact]
    public void Built_in_template_names_that_leave_their_folder_are_refused()
    {
        foreach (var name in new[] { "../Role/mia_normal", "..\\x", "a/b", "", null })
            Assert.Null(StoryTemplate.LoadBuiltIn(StoryTemplate.RoleFolder, name));
        Assert.NotNull(StoryTemplate.LoadBuiltIn(StoryTemplate.RoleFolder, "mia_normal"));
    }

    /// <summary>
    /// Three assets with the names x, x and y give two entries, and x leads to the second one. The
    /// rest runs the real bundle through LoadList and the index, and expects a clip with some
    /// length.
    /// </summary>
    [Fact]
    public void Asset_lists_index_by_name_and_the_later_of_two_wins()
    {
        var a = new StoryTemplate { name = "x" };
        var b = new StoryTemplate { name = "x" };
        var c = new StoryTemplate { name = "y" };
        var roles = new PlotRoleAssets { roleAssets = [a, b, c] }.IndexRoleAssets();
        Assert.Same(b, roles["x"]);
        Assert.Equal(2, roles.Count);
        var bundle = StoryTemplate.LoadList(StoryKit.Bundle("plot_anim.bundle").Bundle, "animationAssets", StoryTemplate.Kind.Animation)!;
        var anim = new PlotAnimAssets { animationAssets = bundle }.IndexAnimationAssets()["anim_door_knock"];
        Assert.True(anim.clip!.Length > 0);
    }

    /// <summary>
    /// The prop is unknown, so the dialog completes at once and the story is started from inside
    /// its callback. One frame is then enough to see the story's line.
    /// </summary>
    [Fact]
    public void The_router_opens_item_appear_and_the_story_follows_it()
    {
        var k = _k;
        GameRuntime.Instance!.AddLogic<game.controller.SceneLogic>();
        int story = 0;
        EventManager.Instance!.Send(SceneEvents.OpenItemAppearDialog.Create("no_such_prop", () =>
            EventManager.Instance.Send(PlotEvents.StartPlot.Create("r1_s1_1", 5, () => story++))));
        k.Host.Step();
        Assert.True(CommonPlotLayer.Showing);
        Assert.Equal(StoryKit.En("st_r1_s1_1"), k.Text);
        k.Continue();
        Assert.Equal(1, story);
    }

    /// <summary>
    /// The prop's name comes from the first task of type 3, so the test follows the table. The
    /// counter covers both halves: it reaches 1 after the timed showing, then 2 within Init for the
    /// unknown prop.
    /// </summary>
    [Fact]
    public void Item_appear_shows_the_prop_for_two_seconds_or_closes_at_once_without_it()
    {
        var k = _k;
        string prop = TableManager.Instance.GetTasks().entries.First(t => t.Type == 3).StroyProps;
        int done = 0;
        var dialog = k.UI.PushDialog<ItemAppearDialog>(ItemAppearDialog.ResName)!;
        dialog.Init(prop, () => done++);
        Assert.Equal(1, dialog.View!.itemRoot!.ChildCount);
        k.Host.StepSeconds(1.5);
        Assert.Equal(0, done);
        Assert.True(k.Host.StepUntil(() => done == 1, 120));
        Assert.True(k.Host.StepUntil(() => k.UI.Dialogs.Count == 0));

        var none = k.UI.PushDialog<ItemAppearDialog>(ItemAppearDialog.ResName)!;
        none.Init("no_such_prop", () => done++);
        Assert.Equal(2, done);
        // The extra frames prove that the callback isn't called a second time when the empty
        // dialog closes.
        k.Host.Step(30);
        Assert.Equal(2, done);
    }

    /// <summary>
    /// Separates three moments of a rewarded video: closed early, watched to the end but still
    /// open, and closed after that. Only the last one moves the story on.
    /// </summary>
    [Fact]
    public void An_ad_answer_goes_on_only_after_a_watched_through_video_is_closed()
    {
        var k = _k;
        var ads = AdMediation.Instance;
        ads.InitializeSdk();
        Assert.True(k.Host.StepUntil(() => ads.IsInitialized));
        ads.Desktop.MakeReady(MaxAds.RewardedUnitId, AdFormat.Rewarded);
        k.Start("r1_t5_q");
        var ad = k.Layer.selectBox!.selectItems[1]!.btn!;

        // Closed early: nothing, the choices stay.
        ad.OnClick.Invoke();
        Assert.True(k.Host.StepUntil(() => ads.Desktop.ShowingUnit != null));
        ads.Desktop.Close();
        k.Host.Step(2);
        Assert.True(k.ChoicesShown);

        // The first video has been shown, so another one is made ready for the second attempt.
        ads.Desktop.MakeReady(MaxAds.RewardedUnitId, AdFormat.Rewarded);
        ad.OnClick.Invoke();
        Assert.True(k.Host.StepUntil(() => ads.Desktop.ShowingUnit != null));
        ads.Desktop.FinishCountdown();
        k.Host.Step(2);
        // The reward is earned by now, but the video still covers the game, so the story has to
        // wait for the close.
        Assert.True(k.ChoicesShown);
        ads.Desktop.Close();
        Assert.True(k.Host.StepUntil(() => !k.ChoicesShown));
        Assert.Equal(StoryKit.En("st_r1_t5_b"), k.Text);
    }
}

/// <summary>Choice groups smaller than the panel, on a replaced story_option table.</summary>
public sealed class StoryShortChoiceTests : IDisposable
{
    private readonly StoryKit _k;

    public StoryShortChoiceTests()
    {
        // The kit loads the full built-in tables in its constructor, so the replacement table has
        // to be loaded after it.
        _k = new StoryKit();
        // The only row belongs to r1_t5_q and leads to r1_t5_a at no price. The line r2_t5_q is
        // thereby left without answers, which the second half of the test needs.
        var options = TableFixtures.Table(["option_id", "option_force", "txt", "txt_id", "unlock_method", "price"],
            ["1101", "r1_t5_q", "st_r1_t5_opt1", "r1_t5_a", 0, 0]);
        TableManager.Instance.LoadAll(TableFixtures.With(null, ("story_option", options)));
    }

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// Panel items without an answer must be switched off. A choice line with no answers at all
    /// would trap the player, so it logs the problem, calls its callback and closes during the
    /// start.
    /// </summary>
    [Fact]
    public void One_answer_shows_alone_and_a_line_without_answers_closes_with_its_callback()
    {
        var k = _k;
        k.Start("r1_t5_q");
        var items = k.Layer.selectBox!.selectItems;
        Assert.Equal(new[] { true, false, false }, items.Select(i => i!.SceneObject.ActiveSelf));
        items[0]!.btn!.OnClick.Invoke();
        Assert.Equal(StoryKit.En("st_r1_t5_a"), k.Text);

        int done = 0;
        k.Start("r2_t5_q", -1, () => done++);
        Assert.Equal(1, done);
        Assert.True(k.Host.Logs.Contains("offers no answers"));
        Assert.False(CommonPlotLayer.Showing);
    }
}
