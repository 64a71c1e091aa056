/*
 * Drives the inbox dialog inside a simulated client that talks to a loopback game server. A test
 * builds a world, seeds mails on the server or queues a canned reply or fault, then opens the
 * inbox by event and pumps frames until the screen or the recorded traffic reaches the expected
 * state. Mails occupy the item indexes between two loading tips, so a list holding n mails counts
 * n + 2 items. Checks compare the shown rows, the client's mail cache, the request bodies and the
 * events sent. The last tests attach the two notification-dot views to bare scene objects and
 * trigger them with tip events.
 */
using System.Numerics;
using common.events;
using Quilmere.Engine;
using Quilmere.Json;
using Quilmere.Tests.Core.Start;

namespace Quilmere.Tests.Social;

/// <summary>The inbox, its rows, the pull tips, the details dialog and the dot against the loopback game server.</summary>
public sealed class MailDialogTests(StartServerFixture server) : IClassFixture<StartServerFixture>
{
    /// <summary>
    /// Looked up at each use instead of being stored, so the helpers work with whichever instance
    /// is current for the running test.
    /// </summary>
    private static MailManager Mail => MailManager.Instance!;
    private static UIManager UI => UIManager.Instance!;

    private static SocialWorld NewWorld(StartServerFixture server)
    {
        var w = new SocialWorld(server);
        MailTemplates.Register();
        return w;
    }

    /// <summary>
    /// The body is derived from the title, which lets a test check the content of a row from its
    /// title alone. The returned id is the server's own, as later found in the cache and in request
    /// bodies.
    /// </summary>
    private static string Seed(SocialWorld w, string title, TimeSpan? lifetime = null, params (string, int)[] attaches) =>
        w.Server.Server.AddSystemMail(w.Me.UserId, title, "text of " + title, attaches, lifetime);

    /// <summary>
    /// Sends the open event and pumps until the dialog is on top and its list counts the mails plus
    /// two tips, so 4 mails means 6 items. With 0 mails there is no count to wait for: it waits
    /// only until a mail/get has been recorded, which can be before the reply is handled. Callers
    /// that need the reply must pump again.
    /// </summary>
    private static MailDialog Open(SocialWorld w, int mails)
    {
        EventManager.Instance!.Send(SceneEvents.OpenMailDialog.Create());
        Assert.True(w.Pump(() => UI.GetTop(0) is MailDialog d && (mails == 0 ? w.Proxy.For("mail/get").Count > 0 : d.View!.mailLoopListView!.ItemTotalCount == mails + 2)),
            w.Host.Logs.AllText);
        var dialog = (MailDialog)UI.GetTop(0)!;
        w.Host.StepSeconds(0.7); // opening settled, scrolling on
        return dialog;
    }

    /// <summary>
    /// Sorted by item index because the tests address rows by position: when all rows are shown,
    /// the first and last are the tips and rows[1] is the first mail.
    /// </summary>
    private static List<LoopListItem> Rows(MailDialog d) => d.View!.mailLoopListView!.ShownItems.OrderBy(i => i.ItemIndex).ToList();

    /// <summary>
    /// Each span carries 30 extra seconds, which must not show. With days present the minutes are
    /// dropped and zero hours are left out, so 1 day 0 h 7 min gives "1d " with its trailing space.
    /// Under a minute the text is empty.
    /// </summary>
    [Theory]
    [InlineData(2, 5, 40, "2d 5h ")]
    [InlineData(0, 5, 30, "5h 30m")]
    [InlineData(1, 0, 7, "1d ")]
    [InlineData(0, 0, 1, "1m")]
    [InlineData(0, 0, 0, "")]
    public void Time_left_shows_days_hours_and_minutes_only_without_days(int days, int hours, int minutes, string text) =>
        Assert.Equal(text, MailTime.LeftText(new TimeSpan(days, hours, minutes, 30)));

    /// <summary>
    /// The server lists the newest mail first, so the seeds appear in reverse: "soon" at index 1,
    /// "note" at 2, "gift" at 3 and "old" at 4. The mail with attachments gets the reward template,
    /// the others the common one.
    /// </summary>
    [Fact]
    public void The_inbox_lists_the_first_five_between_two_tips_by_kind_with_time_left_by_the_server_clock()
    {
        using var w = NewWorld(server);
        Seed(w, "old", TimeSpan.FromDays(30));
        // The spare 30 seconds keep the minute from rolling over while the test runs: 2 d 5 h 40
        // min 30 s still reads "2d 5h " some seconds later. The 40 second mail is below one minute
        // from the start, hence its empty text.
        Seed(w, "gift", new TimeSpan(2, 5, 40, 30), ("coin", 100), ("hint1", 2));
        Seed(w, "note", new TimeSpan(0, 5, 30, 30));
        Seed(w, "soon", TimeSpan.FromSeconds(40));
        int tips = 0;
        // Registered before the inbox opens, so the single event counted below comes from loading
        // the first page.
        EventManager.Instance!.Listen<MailDialogEvent.RefreshMailTips>(_ => tips++);
        var d = Open(w, 4);
        var ask = w.Sent("mail/get")[^1];
        Assert.Equal(("", 5, "receive_box"), (ask["offset"]!.GetValue<string>(), ask["size"]!.GetValue<int>(), ask["box_name"]!.GetValue<string>()));
        Assert.Equal(1, tips);
        Assert.False(d.View!.noMailImg!.SceneObject.ActiveSelf);
        var rows = Rows(d);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, rows.Select(r => r.ItemIndex));
        Assert.Equal(new[] { "LoadingTip", "MailItem_Common", "MailItem_Common", "MailItem_Reward", "MailItem_Common", "LoadingTip" },
            rows.Select(r => r.TemplateName));
        // Collapsed tips in the None state.
        Assert.Equal(0, rows[0].RectTransform.Rect.Height);
        Assert.Equal(0, rows[^1].RectTransform.Rect.Height);
        Assert.Equal(MailDialog.LoadingTipStatus.None, d.mLoadingTipStatus);
        // The last mail row has no gap below it.
        Assert.Equal(0, rows[4].Padding);
        var soon = rows[1].SceneObject.GetComponent<MailItem_Common>()!;
        var note = rows[2].SceneObject.GetComponent<MailItem_Common>()!;
        var gift = rows[3].SceneObject.GetComponent<MailItem_Reward>()!;
        Assert.Equal(("soon", ""), (soon.title!.text, soon.leftTime!.text));
        Assert.Equal(("note", "text of note", "5h 30m"), (note.title!.text, note.content!.text, note.leftTime!.text));
        Assert.Equal(("gift", "2d 5h "), (gift.title!.text, gift.leftTime!.text));
        var entries = gift.rewardList!.items;
        Assert.Equal(2, entries.Count);
        Assert.Equal(new[] { "x100", "x2" }, entries.Select(e => e.count!.text));
        Assert.True(entries[1].hint1Icon!.SceneObject.ActiveSelf);
        Assert.False(entries[1].coinIcon!.SceneObject.ActiveSelf);
        // The tip is an eighth of the viewport.
        Assert.Equal(d.View.mailLoopListView!.ScrollRect!.Viewport!.Rect.Height * 0.125f, d.Pull!.TipHeight, 3);
    }

    /// <summary>
    /// An empty box gets a count of 0, not 2: the tips are left out too, so there is nothing to
    /// pull.
    /// </summary>
    [Fact]
    public void An_empty_inbox_has_no_rows_shows_the_picture_and_ignores_pulls()
    {
        using var w = NewWorld(server);
        var d = Open(w, 0);
        // Open returns for an empty inbox as soon as the request is seen. The box key appears in
        // the cache once the empty reply has been handled, so this wait has to come before the
        // checks on the picture and the count.
        Assert.True(w.Pump(() => Mail.maillist.ContainsKey("receive_box")));
        Assert.Equal(0, d.View!.mailLoopListView!.ItemTotalCount);
        Assert.True(d.View.noMailImg!.SceneObject.ActiveSelf);
        int asks = w.Proxy.For("mail/get").Count;
        var vp = d.View.mailLoopListView.ScrollRect!.Viewport!;
        // Fifteen points from y = 200 down to 200 - 14 * 30 = -220, a pull of 420 units. The
        // number of requests must be the same before and after it.
        w.Host.Drag(Enumerable.Range(0, 15).Select(i => vp.LocalToScreen(new Vector2(0, 200 - i * 30))).ToArray());
        w.Settle(0.3);
        Assert.Equal(asks, w.Proxy.For("mail/get").Count);
        Assert.Equal(MailDialog.LoadingTipStatus.None, d.mLoadingTipStatus);
    }

    /// <summary>
    /// Covers two ways a page can disappoint: the whole request fails, or it succeeds but contains
    /// a mail whose type the inbox does not draw. The second keeps its item index, so the count
    /// still includes it.
    /// </summary>
    [Fact]
    public void A_failed_first_page_prompts_and_a_non_system_mail_is_counted_without_a_row()
    {
        using var w = NewWorld(server);
        var prompts = new List<string>();
        EventManager.Instance!.Listen<UIEvents.ShowPromptText>(e => prompts.Add(e.text ?? ""));
        // A refusal and a reply far over the size cap fail the page alike: a prompt, no rows, the dialog usable.
        foreach (var fault in new[] { GameServer.Fault.Code1, GameServer.Fault.Oversized })
        {
            int before = prompts.Count;
            // The oversized reply exceeds the cap by 1 << 20 = 1,048,576 bytes. The other fault
            // takes no size, hence null.
            w.Server.Server.Faults.Next("mail/get", fault, bytes: fault == GameServer.Fault.Oversized ? Marlo.HttpRequest.MaxReplyBytes + (1 << 20) : null);
            var d = Open(w, 0);
            Assert.True(w.Pump(() => prompts.Count == before + 1), w.Host.Logs.AllText);
            Assert.Equal(0, d.View!.mailLoopListView!.ItemTotalCount);
            Assert.Equal(MailDialog.LoadingTipStatus.None, d.mLoadingTipStatus);
            // The dialog must be gone before the next pass, or Open would find the old one still
            // on top and return at once.
            d.CloseDialog();
            w.Pump(() => UI.GetTop(0) is not MailDialog);
        }
        Assert.Contains(w.Host.Logs.Messages, m => m.Contains(WebRequest.TooLargeError, StringComparison.Ordinal));

        // Three days ahead, so that no mail counts as expired when its row is drawn; an expired
        // one would be deleted and change the count.
        string far = DateTimeOffset.UtcNow.AddDays(3).ToUnixTimeMilliseconds().ToString();
        string Json(string id, string type) => "{\"id\":\"" + id + "\",\"type\":\"" + type + "\",\"title\":\"t" + id + "\",\"expire_timestamp\":" + far
            + ",\"receive_timestamp\":1,\"from\":\"x\",\"to\":\"y\",\"done_action\":{},\"content\":{\"text\":\"hi\"}}";
        w.Proxy.ReplyNext("mail/get", "{\"code\":0,\"result\":{\"mail_list\":[" + Json("91", "system") + "," + Json("92", "clean") + "," + Json("93", "system") + "]}}");
        var again = Open(w, 3);
        var rows = Rows(again);
        // Three mails plus two tips. Mail 92 holds index 2 in the count, yet no shown row has that
        // index.
        Assert.Equal(5, again.View!.mailLoopListView!.ItemTotalCount);
        Assert.DoesNotContain(rows, r => r.ItemIndex == 2);
        // The left-out mail takes no room: the next row follows after one gap.
        static float Top(LoopListItem r) => r.RectTransform.AnchoredPosition.Y + r.RectTransform.Rect.Height * (1 - r.RectTransform.Pivot.Y);
        static float Bottom(LoopListItem r) => r.RectTransform.AnchoredPosition.Y - r.RectTransform.Rect.Height * r.RectTransform.Pivot.Y;
        var first = rows.Single(r => r.ItemIndex == 1);
        var third = rows.Single(r => r.ItemIndex == 3);
        Assert.Equal(Bottom(first) - first.Padding, Top(third), 2);
        // Tips have no MailItem_Common, so they yield null here and OfType drops them, leaving the
        // two system mails.
        Assert.Equal(new[] { "t91", "t93" }, rows.Select(r => r.SceneObject.GetComponent<MailItem_Common>()?.title?.text).OfType<string>());
    }

    /// <summary>
    /// Both ids exist on the server, so the delete names a real mail; only the canned page gives
    /// one of them a past expiry. The list starts from two mails and must settle at one.
    /// </summary>
    [Fact]
    public void An_expired_mail_is_deleted_once_when_drawn_and_the_list_redraws_without_it()
    {
        using var w = NewWorld(server);
        string live = Seed(w, "live");
        string gone = Seed(w, "gone");
        string past = DateTimeOffset.UtcNow.AddMinutes(-1).ToUnixTimeMilliseconds().ToString();
        string far = DateTimeOffset.UtcNow.AddDays(3).ToUnixTimeMilliseconds().ToString();
        string Json(string id, string exp) => "{\"id\":\"" + id + "\",\"type\":\"system\",\"title\":\"t\",\"expire_timestamp\":" + exp
            + ",\"receive_timestamp\":1,\"from\":\"system\",\"to\":\"y\",\"done_action\":{},\"content\":{\"text\":\"hi\"}}";
        w.Proxy.ReplyNext("mail/get", "{\"code\":0,\"result\":{\"mail_list\":[" + Json(gone, past) + "," + Json(live, far) + "]}}");
        // Waits for 1 mail, that is 3 items, which is reached only after the expired one has been
        // removed and the list redrawn.
        var d = Open(w, 1);
        Assert.True(w.Pump(() => d.View!.mailLoopListView!.ItemTotalCount == 3 && Mail_(live)));
        // Filters the mail/set bodies by the expired id, so a redraw that sent the delete a second
        // time would break the Single check.
        var deletes = w.Sent("mail/set").Where(b => b["mail_id"]!.AsArray().Any(i => i!.GetValue<string>() == gone)).ToList();
        Assert.Single(deletes);
        Assert.Contains("delete", deletes[0]["action"]!.AsArray().Select(a => a!.GetValue<string>()));
        Assert.Equal(new[] { live }, Mail.maillist["receive_box"].Select(m => m.Id));

        static bool Mail_(string id) => MailManager.Instance!.maillist.TryGetValue("receive_box", out var l) && l.Count == 1 && l[0].Id == id;
    }

    /// <summary>
    /// The two kinds of mail take different paths. Opening a plain mail deletes it straight away,
    /// so the details dialog works on a clone. Opening a reward mail only marks it read; it stays
    /// cached, and the dialog holds the same object, until the claim succeeds.
    /// </summary>
    [Fact]
    public void Opening_a_plain_mail_deletes_it_and_shows_its_clone_a_reward_mail_is_read_and_claimed_from_its_details()
    {
        using var w = NewWorld(server);
        string giftId = Seed(w, "gift", null, ("coin", 100), ("hint1", 2));
        string noteId = Seed(w, "note");
        var user = w.Runtime.GetUserData();
        int coins = user.Coin;
        var d = Open(w, 2);
        // Only the plain mail's row has this component; the tips and the reward row give null and
        // are filtered out.
        var note = Rows(d).Select(r => r.SceneObject.GetComponent<MailItem_Common>()).OfType<MailItem_Common>().Single();
        var noteMail = note.mailData!;
        Assert.True(Mail.HaveMailsToRead("receive_box"));

        w.Host.Tap(note.panelButton!.RectTransform.LocalToScreen(new Vector2(-150, 0)));
        Assert.True(w.Pump(() => UI.GetTop(0) is MailDetailsDialog), w.Host.Logs.AllText);
        var details = (MailDetailsDialog)UI.GetTop(0)!;
        Assert.NotSame(noteMail, details.mailData);
        Assert.Equal(noteId, details.mailData!.Id);
        Assert.Equal(("note", "text of note"), (details.View!.title!.text, details.View.content!.text));
        Assert.False(details.View.receiveBtn!.SceneObject.ActiveSelf);
        Assert.DoesNotContain(noteId, Mail.maillist["receive_box"].Select(m => m.Id));
        Assert.Contains(ProductAnalytics.Instance.Events, e => e.Name == "mail_receive" && (string)e["mail_type"]! == "message" && (string)e["mail_id"]! == noteId);
        details.View.closeBtn!.Press();
        // Back in the same inbox dialog with 3 items: the reward mail and two tips.
        Assert.True(w.Pump(() => UI.GetTop(0) is MailDialog && d.View!.mailLoopListView!.ItemTotalCount == 3));

        var gift = Rows(d).Select(r => r.SceneObject.GetComponent<MailItem_Reward>()).OfType<MailItem_Reward>().Single();
        var giftMail = gift.mailData!;
        gift.detailsBtn!.Press();
        Assert.True(w.Pump(() => UI.GetTop(0) is MailDetailsDialog));
        var giftDetails = (MailDetailsDialog)UI.GetTop(0)!;
        Assert.Same(giftMail, giftDetails.mailData);
        Assert.True(giftMail.IsRead);
        Assert.Contains(giftMail, Mail.maillist["receive_box"]);
        // The reward mail is still cached but read, so it no longer counts as something to read.
        Assert.False(Mail.HaveMailsToRead("receive_box"));
        Assert.True(giftDetails.View!.receiveBtn!.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "x100", "x2" }, giftDetails.View.rewardListView!.items.Select(e => e.count!.text));

        var rewards = new List<SceneEvents.OpenRewardDialog>();
        EventManager.Instance!.Listen<SceneEvents.OpenRewardDialog>(rewards.Add);
        giftDetails.View.receiveBtn.Press();
        // Removing the last mail from an open list leaves the two tips, hence 2, although the
        // empty picture is shown. The freshly opened empty inbox further down has 0 items instead.
        Assert.True(w.Pump(() => rewards.Count == 1 && UI.GetTop(0) is MailDialog && d.View!.mailLoopListView!.ItemTotalCount == 2));
        Assert.Equal(coins + 100, user.Coin);
        // The latest mail/set is the claim, and it must name this one mail only.
        Assert.Equal(giftId, w.Sent("mail/set")[^1]["mail_id"]!.AsArray().Single()!.GetValue<string>());
        Assert.Empty(Mail.maillist["receive_box"]);
        Assert.True(d.View!.noMailImg!.SceneObject.ActiveSelf);

        // Reopened: the server agrees that nothing is left.
        d.CloseDialog();
        w.Pump(() => UI.GetTop(0) is not MailDialog);
        var again = Open(w, 0);
        Assert.True(w.Pump(() => Mail.maillist.ContainsKey("receive_box")));
        Assert.Equal(0, again.View!.mailLoopListView!.ItemTotalCount);
    }

    /// <summary>
    /// The fault applies to the next mail/set alone, so the second press on the same row goes
    /// through and pays. That shows the refusal left both the row and its mail usable.
    /// </summary>
    [Fact]
    public void A_claim_straight_from_the_reward_row_that_the_server_refuses_pays_nothing_and_keeps_the_row()
    {
        using var w = NewWorld(server);
        Seed(w, "gift", null, ("diamond", 3));
        var user = w.Runtime.GetUserData();
        int diamonds = user.Diamond;
        var prompts = new List<string>();
        EventManager.Instance!.Listen<UIEvents.ShowPromptText>(e => prompts.Add(e.text ?? ""));
        var d = Open(w, 1);
        var gift = Rows(d).Select(r => r.SceneObject.GetComponent<MailItem_Reward>()).OfType<MailItem_Reward>().Single();
        w.Server.Server.Faults.Next("mail/set", GameServer.Fault.Code1);
        gift.receivedBtn!.Press();
        // Checked with no frame in between: the button is disabled during the press itself, which
        // blocks a second claim while the first is under way.
        Assert.False(gift.receivedBtn.Interactable);
        Assert.True(w.Pump(() => prompts.Count == 1));
        Assert.True(gift.receivedBtn.Interactable);
        Assert.Equal(diamonds, user.Diamond);
        Assert.Equal(1, Mail.MailCount);
        gift.receivedBtn.Press();
        // Only after the accepted claim do the 3 diamonds arrive and the row go, leaving the two
        // tips.
        Assert.True(w.Pump(() => user.Diamond == diamonds + 3 && d.View!.mailLoopListView!.ItemTotalCount == 2));
    }

    /// <summary>
    /// Eight mails are seeded but the first page brings 5. Pulling down replaces them with a page
    /// of up to 10, which holds all 8, so the list has 10 items. Pulling up then asks for 5 more
    /// after the oldest cached mail and gets none.
    /// </summary>
    [Fact]
    public void Pulling_past_either_end_shows_the_release_tip_and_loads_a_fresh_page_or_the_next_page()
    {
        using var w = NewWorld(server);
        for (int i = 0; i < 8; i++) Seed(w, "m" + i);
        var d = Open(w, 5);
        var list = d.View!.mailLoopListView!;
        var vp = list.ScrollRect!.Viewport!;

        // Down at the top: the release tip with its pivot at the bottom, then "Loading ..." and a fresh first page of 10.
        var statuses = new List<MailDialog.LoadingTipStatus>();
        string? text = null;
        list.ScrollRect.Dragged.AddListener(_ =>
        {
            statuses.Add(d.mLoadingTipStatus);
            text = list.GetShownItemByItemIndex(0)?.SceneObject.GetComponent<MailLoadingItem>()?.mText?.text;
        });
        // Counted before the drag, since the drag itself steps frames in which the request may
        // already go out.
        int asks = w.Proxy.For("mail/get").Count;
        DragFrames(w, vp, 0, -600);
        Assert.Contains(MailDialog.LoadingTipStatus.WaitRelease, statuses);
        Assert.Equal(MailLoadingItem.ReleaseText, text);
        Assert.True(w.Pump(() => w.Proxy.For("mail/get").Count > asks));
        var fresh = w.Sent("mail/get")[^1];
        Assert.Equal(("", 10), (fresh["offset"]!.GetValue<string>(), fresh["size"]!.GetValue<int>()));
        Assert.True(w.Pump(() => d.mLoadingTipStatus == MailDialog.LoadingTipStatus.None && list.ItemTotalCount == 10));

        // Up at the end: the next five behind the last cached mail; none are left after the 8, so the count stays.
        list.MovePanelToItemIndex(9);
        w.Host.Step(3);
        asks = w.Proxy.For("mail/get").Count;
        string lastId = Mail.maillist["receive_box"][^1].Id;
        DragFrames(w, vp, 0, 900);
        Assert.True(w.Pump(() => w.Proxy.For("mail/get").Count > asks), w.Host.Logs.AllText);
        var next = w.Sent("mail/get")[^1];
        Assert.Equal((lastId, 5), (next["offset"]!.GetValue<string>(), next["size"]!.GetValue<int>()));
        Assert.True(w.Pump(() => d.mLoadingTipStatus == MailDialog.LoadingTipStatus.None));
        Assert.Equal(10, list.ItemTotalCount);
        // The end tip may be scrolled out of view, in which case there is no item and the height
        // counts as 0; if it is shown it must have collapsed.
        Assert.Equal(0, list.GetShownItemByItemIndex(9)?.RectTransform.Rect.Height ?? 0);
    }

    /// <summary>
    /// The server holds back the reply, which keeps the dialog in WaitLoad long enough to inspect
    /// the tip and to try a second pull. That pull must neither send a request nor alter the state.
    /// </summary>
    [Fact]
    public void A_failed_pull_load_resets_the_tip_silently_and_a_drag_during_a_load_changes_nothing()
    {
        using var w = NewWorld(server);
        for (int i = 0; i < 3; i++) Seed(w, "m" + i);
        var prompts = new List<string>();
        EventManager.Instance!.Listen<UIEvents.ShowPromptText>(e => prompts.Add(e.text ?? ""));
        var d = Open(w, 3);
        var list = d.View!.mailLoopListView!;
        var vp = list.ScrollRect!.Viewport!;
        w.Server.Server.Faults.Next("mail/get", GameServer.Fault.Delay);
        int asks = w.Proxy.For("mail/get").Count;
        DragFrames(w, vp, 0, -600);
        Assert.True(w.Pump(() => w.Proxy.For("mail/get").Count > asks));
        Assert.Equal(MailDialog.LoadingTipStatus.WaitLoad, d.mLoadingTipStatus);
        var tip = list.GetShownItemByItemIndex(0)!.SceneObject.GetComponent<MailLoadingItem>()!;
        Assert.Equal(MailLoadingItem.LoadingText, tip.mText!.text);
        Assert.True(tip.mWaitingIcon!.ActiveSelf);
        Assert.False(tip.mArrow!.ActiveSelf);
        DragFrames(w, vp, 0, -600);
        // One request from the first pull and none from the second.
        Assert.Equal(asks + 1, w.Proxy.For("mail/get").Count);
        Assert.Equal(MailDialog.LoadingTipStatus.WaitLoad, d.mLoadingTipStatus);
        // The held reply outlasts the time-out: the load fails, the tip resets, the rows stay, no prompt.
        w.Host.StepSeconds(MailManager.Timeout + 1);
        Assert.True(w.Pump(() => d.mLoadingTipStatus == MailDialog.LoadingTipStatus.None));
        Assert.Equal(5, list.ItemTotalCount);
        Assert.Empty(prompts);
    }

    /// <summary>
    /// The dot changes only when a tip event makes the view look at the cache. Clearing the box by
    /// itself sends no update the test relies on, so the event is sent by hand; opening the inbox
    /// and deleting the mail send it themselves.
    /// </summary>
    [Fact]
    public void The_dot_follows_unread_system_mail_on_each_tip_event()
    {
        using var w = NewWorld(server);
        var holder = new SceneObject("MailButton");
        var dot = new SceneObject("Dot");
        var view = holder.AddComponent<MailTipView>();
        view.tipsGo = dot;
        Mail.DeleteAllByType("receive_box");
        EventManager.Instance!.Send(MailDialogEvent.RefreshMailTips.Create());
        Assert.False(dot.ActiveSelf);
        Seed(w, "new");
        var d = Open(w, 1);
        Assert.True(dot.ActiveSelf);
        var row = Rows(d).Select(r => r.SceneObject.GetComponent<MailItem_Common>()).OfType<MailItem_Common>().Single();
        row.concalBtn!.Press();
        Assert.True(w.Pump(() => Mail.MailCount == 0 && !dot.ActiveSelf));
        // With the view destroyed the event is sent once more, so a listener still registered
        // would run here against a dead object.
        EngineObject.DestroyImmediate(holder);
        EventManager.Instance.Send(MailDialogEvent.RefreshMailTips.Create());
    }

    /// <summary>
    /// Fills the cache by hand instead of through the server, one mail per case, and lets an event
    /// make the view recompute.
    /// </summary>
    [Fact]
    public void The_settings_dot_waits_for_a_tip_event_then_shows_for_unread_mail_friend_requests_or_unread_friend_messages()
    {
        using var w = NewWorld(server);
        foreach (var box in MailManager.Boxes) Mail.DeleteAllByType(box);
        var holder = new SceneObject("SettingButton");
        var dot = new SceneObject("Dot");
        dot.SetActive(true);
        var view = holder.AddComponent<SettingItemTipsView>();
        view.imageGo = dot;
        w.Host.Step();
        Assert.True(dot.ActiveSelf); // nothing computed before the first event

        // The expiry of 1 ms after the epoch is long past, yet the unread cases still want the
        // dot: the view does not look at expiry.
        static MailData Mail_(string box, bool read) => new(JSONNode.Parse("{\"id\":\"1\",\"type\":\"system\",\"title\":\"t\",\"expire_timestamp\":1,"
            + "\"receive_timestamp\":1,\"from\":\"a\",\"to\":\"b\",\"done_action\":{\"read\":" + (read ? "true" : "false") + "}}"), box);
        // The dot keeps its state from one case to the next, so a case that flips it proves that
        // its event triggered a recompute: the second turns it off, the third on and the fifth off
        // again.
        var cases = new (string Box, bool Read, bool Wanted, GameEvent Event)[]
        {
            ("receive_box", false, true, MailDialogEvent.RefreshMailTips.Create()),
            ("receive_box", true, false, FriendViewEvent.RefreshNewFriendTips.Create()),
            ("friend_apply", true, true, FriendViewEvent.RefreshFriendMessageTips.Create()), // a waiting request, read or not
            ("friend_action", false, true, MailDialogEvent.RefreshMailTips.Create()),
            ("friend_action", true, false, FriendViewEvent.RefreshNewFriendTips.Create()),
        };
        foreach (var (box, read, wanted, e) in cases)
        {
            // Clears every box first, so the mail of the previous case cannot keep the dot lit.
            foreach (var b in MailManager.Boxes) Mail.DeleteAllByType(b);
            Mail.maillist[box] = new List<MailData> { Mail_(box, read) };
            EventManager.Instance!.Send(e);
            Assert.True(wanted == dot.ActiveSelf, $"{box} read={read}");
        }
        EngineObject.DestroyImmediate(holder);
        EventManager.Instance!.Send(MailDialogEvent.RefreshMailTips.Create());
    }

    /// <summary>A drag from the viewport's centre by dy canvas units (negative: finger down), one step a frame.</summary>
    private static void DragFrames(SocialWorld w, RectTransform vp, float fromY, float dy)
    {
        const int steps = 20;
        w.Host.Drag(Enumerable.Range(0, steps + 1).Select(i => vp.LocalToScreen(new Vector2(0, fromY + dy * i / steps))).ToArray());
        w.Host.Step(2);
    }
}
