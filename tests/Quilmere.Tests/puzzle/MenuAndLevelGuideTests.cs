/*
 * Opens the menu, level guide and how-to-play dialogs over a LevelScreenKit, presses their buttons
 * through OnClick and checks the views, the settings and the messages sent. Messages are caught by
 * listeners added before the press and marked deleted when done. Closing and the demo need frames,
 * so those tests step the kit's host; the demo test also keeps its own clock to time the links.
 */
using common.events;
using Quilmere.Engine;

namespace Quilmere.Tests.Puzzle;

public class MenuAndLevelGuideTests
{
    private const string Words = "cat\nact\n";

    /// <summary>
    /// Turns a failed push into an exception naming the resource, so a test does not go on with
    /// null.
    /// </summary>
    private static T Push<T>(string resName) where T : GameDialogBase =>
        UIManager.Instance!.PushDialog<T>(resName) ?? throw new InvalidOperationException("no dialog " + resName);

    [Fact]
    public void Menu_faces_follow_the_settings_live_and_its_buttons_flip_them_open_how_to_play_and_go_home()
    {
        using var k = new LevelScreenKit(Words, (3, "cat", ["cat:0"]));
        var settings = GameSettings.Instance!;
        settings.Init();
        // The two settings start with opposite values, so a menu that mixed up the music and sound
        // faces would fail at the first check.
        settings.MusicEnabled = false;
        settings.SoundEnabled = true;
        k.Open(3);
        var sent = new List<object>();
        var l1 = EventManager.Instance!.Listen<SceneEvents.OpenHowToPlayDialog>(e => sent.Add(e));
        // A pooled home message left with other values must not leak into the menu's exit.
        var stale = SceneEvents.SwitchToMainRoomDialog.Create(7, "plot_9", false);
        EventManager.Instance.Send(stale);

        var menu = Push<GameMenuDialog>(GameMenuDialog.ResName);
        menu.Init();
        var v = (GameMenuView)menu.View!;
        (bool Music, bool Sound) Faces()
        {
            Assert.NotEqual(v.musicOnGo!.ActiveSelf, v.musicOffGo!.ActiveSelf);
            Assert.NotEqual(v.soundOnGo!.ActiveSelf, v.soundOffGo!.ActiveSelf);
            return (v.musicOnGo.ActiveSelf, v.soundOnGo.ActiveSelf);
        }
        Assert.Equal((false, true), Faces());
        v.musicButton!.OnClick.Invoke();
        Assert.True(settings.MusicEnabled);
        Assert.Equal((true, true), Faces());
        v.soundButton!.OnClick.Invoke();
        Assert.False(settings.SoundEnabled);
        Assert.Equal((true, false), Faces());
        // A change made elsewhere while the menu is open.
        settings.MusicEnabled = false;
        // Nothing is called on the menu in between, so its faces must follow the setting by
        // themselves.
        Assert.Equal((false, false), Faces());

        v.howToPlayButton!.OnClick.Invoke();
        Assert.Single(sent);
        // The fields as delivered (the message object goes back to its pool afterwards).
        var homes = new List<(int, string?, bool)>();
        var l2 = EventManager.Instance.Listen<SceneEvents.SwitchToMainRoomDialog>(e => homes.Add((e.roomID, e.startPlotID, e.autoPlayStory)));
        v.exitButton!.OnClick.Invoke();
        // -1 (the highest unlocked room) is resolved when the message is made.
        Assert.Equal((GameRuntime.Instance!.GeMaxUnlockRoomId(), (string?)null, true), Assert.Single(homes));
        l1?.MarkDeleted();
        l2?.MarkDeleted();

        v.backButton!.OnClick.Invoke();
        // A menu already destroyed or one still closing both count. The alive check comes first,
        // so IsClosing is read only on a living dialog.
        Assert.True(k.Host.StepUntil(() => !EngineObject.IsAlive(menu) || menu.IsClosing));
        Assert.True(menu.CloseByMask);
    }

    /// <summary>
    /// The level comes from MaxLevel in the save: 12 must show as "12" and be sent as level 12,
    /// although the kit's bundle holds a puzzle for level 3 only.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 5)]
    [InlineData(12, 12)]
    public void Level_guide_offers_the_highest_unlocked_level_even_with_lower_ones_uncleared(int maxLevel, int shown)
    {
        using var k = new LevelScreenKit(Words, (3, "cat", ["cat:0"]));
        k.Data.MaxLevel = maxLevel;
        var sent = new List<SceneEvents.SwitchToLevelGameDialog>();
        var l = EventManager.Instance!.Listen<SceneEvents.SwitchToLevelGameDialog>(e => sent.Add(e));
        var d = Push<LevelGuideDialog>(LevelGuideDialog.ResName);
        d.Init();
        var v = (LevelGuideView)d.View!;
        Assert.Equal(shown.ToString(), v.levelText!.text);
        v.levenBtn!.OnClick.Invoke();
        Assert.Equal(shown, Assert.Single(sent).level);
        Assert.Contains(k.Host.Logs.Lines, line => line.Message.Contains(LevelGuideDialog.PlayEvent));
        v.closeBtn!.OnClick.Invoke();
        Assert.True(k.Host.StepUntil(() => !EngineObject.IsAlive(d) || d.IsClosing));
        l?.MarkDeleted();
    }
}

public class HowToPlayTests
{
    /// <summary>
    /// Both legs are 10 long, so progress 0.75 is 15 of 20 along the path: the whole first leg and
    /// half of the second, at (10, 5).
    /// </summary>
    [Theory]
    // progress → point on the path (0,0) (10,0) (10,10)
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.25f, 5f, 0f)]
    [InlineData(0.5f, 10f, 0f)]
    [InlineData(0.75f, 10f, 5f)]
    [InlineData(1f, 10f, 10f)]
    public void Path_point_runs_straight_between_the_points(float t, float x, float y)
    {
        var p = HTPPage1.PathPoint([new(0, 0), new(10, 0), new(10, 10)], t);
        Assert.Equal(new System.Numerics.Vector2(x, y), p);
    }

    [Fact]
    public void Demo_links_word_every_1_9_s_after_its_first_wait_refuses_the_player_and_stops_when_the_page_is_left()
    {
        using var k = new LevelScreenKit("word\n", (3, "word", ["word:0"]));
        var d = UIManager.Instance!.PushDialog<HowToPlayDialog>(HowToPlayDialog.ResName)!;
        d.Init();
        var v = (HowToPlayView)d.View!;
        var page = v.pageSwitchView!.pages[0].SceneObject.GetComponent<HTPPage1>()!;
        var wheel = page.selectAreaView!;
        var linked = new List<(double, string)>();
        double now = 0;
        // Stamps each link with the test's clock. The clock moves on after each step, so a link
        // carries the time at which its frame began.
        page.Linked += w => linked.Add((now, w));
        // These two frames are not counted in the clock, so a first link due at 1.9 s is stamped
        // at about 1.85.
        k.Host.Step(2);
        Assert.True(page.isShowing);
        Assert.False(page.IsSelectAreaTouchEnabled());
        var pos = page.lettersPos;
        Assert.Equal(4, pos.Count);
        var r = wheel.GetUnselectLetterPosition('r');
        var dd = wheel.GetUnselectLetterPosition('d');
        // The last point lies past the letter d by a tenth of the way from r to d: with r at 0 and
        // d at 100 it would be 110.
        Assert.True(System.Numerics.Vector2.Distance(dd + (dd - r) * 0.1f, pos[3]) < 0.01f);
        // Eight seconds hold links at about 1.9, 3.8, 5.7 and 7.6 s, so asking for three leaves
        // room to spare.
        for (int i = 0; i < 60 * 8; i++)
        {
            k.Host.Step(1);
            now += 1.0 / 60;
        }
        Assert.True(linked.Count >= 3, $"{linked.Count} links");
        Assert.All(linked, l => Assert.Equal("word", l.Item2));
        // First link at 0.6 + 1.3 s, then one every 1.9 s.
        Assert.InRange(linked[0].Item1, 1.8, 2.1);
        Assert.InRange(linked[1].Item1 - linked[0].Item1, 1.8, 2.0);

        v.pageSwitchView.ShowNext();
        int count = linked.Count;
        // Long enough for two more links at 1.9 s each, so an unchanged count shows that the demo
        // has stopped.
        k.Host.StepSeconds(4);
        Assert.False(page.isShowing);
        Assert.False(page.IsDemoRunning);
        Assert.Equal(count, linked.Count);
    }
}
