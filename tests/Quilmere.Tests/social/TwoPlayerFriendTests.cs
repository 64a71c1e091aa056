/*
 * Plays one long friendship story between two players on a shared loopback server: request,
 * acceptance, room visits, deletion, a mail gift and Facebook friends. The games never overlap;
 * each step starts a world on one player's data folder, acts through the real dialogs and disposes
 * it before the other player's world starts. Identity and progress carry over through the two
 * folders and the server, so the order of the blocks matters. Most waits pump frames until the
 * expected state appears and attach the game's log when it does not.
 */
using System.Text.Json.Nodes;
using common.events;
using Quilmere.Engine;
using Quilmere.Tests.Core.Start;
using static Quilmere.Tests.Social.FriendDialogTests;
using static Quilmere.Tests.Social.ServerPlayers;

namespace Quilmere.Tests.Social;

/// <summary>Two players of one loopback server, each with a data folder of their own, their games run one after the other.</summary>
public sealed class TwoPlayerFriendTests(StartServerFixture server) : IClassFixture<StartServerFixture>, IDisposable
{
    /// <summary>
    /// Fresh random folder names give two new guests. Reopening a world on the same folder brings
    /// the same player back.
    /// </summary>
    private readonly string dirA = Path.Combine(Path.GetTempPath(), "quilmere-a-" + Guid.NewGuid().ToString("N"));
    private readonly string dirB = Path.Combine(Path.GetTempPath(), "quilmere-b-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that fails early may never have created the second folder, hence the existence
        // check.
        foreach (var d in new[] { dirA, dirB })
            if (Directory.Exists(d)) Directory.Delete(d, true);
    }

    /// <summary>
    /// Both managers are looked up at each use, so they follow whichever world is running now; a
    /// cached reference would outlive its game.
    /// </summary>
    private static UIManager UI => UIManager.Instance!;
    private static FriendManager Friends => FriendManager.Instance!;

    /// <summary>Opens the friends dialog and waits for its friends tab with that many rows.</summary>
    private static FriendDialoge OpenFriends(SocialWorld w, int friends)
    {
        // The row count is filled by the server's reply, so the dialog is not ready for use as
        // soon as it opens.
        var d = Open(w);
        Assert.True(w.Pump(() => d.View!.loopListView!.ItemTotalCount == friends), w.Host.Logs.AllText);
        return d;
    }

    private static void Close(SocialWorld w, GameDialogBase d)
    {
        d.CloseDialog();
        Assert.True(w.Pump(() => UI.GetTop(0) != d));
    }

    /// <summary>The player's own nickname, saved here and uploaded with the save (the server's cards read it).</summary>
    private static void Name(SocialWorld w, string name)
    {
        w.Runtime.GetUserData().Nickname = name;
        // Uploads are counted before the save is forced, so the wait below needs a new one and
        // cannot be met by an earlier upload.
        int uploads = w.Proxy.For("data/update").Count;
        EventManager.Instance!.Send(UserDataEvents.ForceSaveUserData.Create(UserDataEvents.ForceSaveUserData.SaveType.LocalAndServer));
        Assert.True(w.Pump(() => w.Proxy.For("data/update").Count > uploads), w.Host.Logs.AllText);
        // The wait above ends when the request is seen; these extra frames let its reply land
        // before the caller disposes the world.
        w.Settle(0.3);
    }

    [Fact]
    public void A_finds_B_B_accepts_both_list_each_other_messages_visit_deletion_facebook_and_a_gift_claimed_once()
    {
        string a, b;
        using (var w = NewWorld(server, dirA))
        {
            a = w.Me.UserId;
            Name(w, "Avery");
        }
        using (var w = NewWorld(server, dirB))
        {
            b = w.Me.UserId;
            Name(w, "Blair");
        }
        Assert.NotEqual(a, b);

        // A finds B by id and asks.
        using (var w = NewWorld(server, dirA))
        {
            // Proves the folder restored the account; a new guest here would make the rest of the
            // story meaningless.
            Assert.Equal(a, w.Me.UserId);
            // Collecting has to begin before the request is sent, or its confirmation prompt would
            // be missed.
            var prompts = Prompts();
            var d = OpenFriends(w, 0);
            TapTab(w, d, d.View!.addFriendButton!);
            Tap(w, d.View.searchByIdButton!);
            Assert.True(w.Pump(() => UI.GetTop(0) is FriendTipDialog), w.Host.Logs.AllText);
            var tip = (FriendTipDialog)UI.GetTop(0)!;
            w.Host.StepSeconds(0.4);
            tip.View!.mPlayerIdInput!.text = b;
            Tap(w, tip.View.mOKBtn!);
            // One OK button serves two steps: the first tap looks the id up and turns the dialog
            // into FriendInfo, and the second tap sends the request. Waiting for the type keeps
            // the second tap from hitting the first step.
            Assert.True(w.Pump(() => tip.type == FriendTipsDialogType.FriendInfo), w.Host.Logs.AllText);
            Assert.Equal("Name:Blair", tip.View.mPlayerNameText!.text);
            Tap(w, tip.View.mOKBtn!);
            Assert.True(w.Pump(() => prompts.Contains(Tr("TID_SEND_FRIEND_REQUEST")) && UI.FindDialog<FriendTipDialog>() == null), w.Host.Logs.AllText);
        }

        // B's request list shows A; B accepts from the row; the friends tab below lists A.
        using (var w = NewWorld(server, dirB))
        {
            var d = OpenFriends(w, 0);
            Assert.Equal(Tr("TID_FRIEND_NO_FRIEND"), d.View!.nothingItem!.text);
            Tap(w, d.View.newFriendsButton!);
            // One request makes three list items: the player's row and two that are not player
            // rows. That is why the count drops to 2, not 0, once the request is accepted.
            Assert.True(w.Pump(() => UI.GetTop(0) is FriendRequestDialog r && r.View!.loopListView!.ItemTotalCount == 3), w.Host.Logs.AllText);
            var rd = (FriendRequestDialog)UI.GetTop(0)!;
            w.Host.StepSeconds(0.4);
            var row = PlayerRows(rd.View!.loopListView!).Single();
            Assert.Equal(("Avery", "LEVEL:1"), (row.nickName, row.mPlayerLevelText!.text));
            Tap(w, row.agreeBtn!);
            Assert.True(w.Pump(() => rd.View.loopListView!.ItemTotalCount == 2 && rd.View.noMessageGo!.ActiveSelf), w.Host.Logs.AllText);
            Tap(w, rd.View.closeBtn!);
            // The friends tab underneath has to refresh by itself when the request list closes; it
            // was opened with zero friends.
            Assert.True(w.Pump(() => UI.GetTop(0) == d && d.View.loopListView!.ItemTotalCount == 1), w.Host.Logs.AllText);
            Assert.Equal("1/50", d.View.friendAmount!.text);
            Assert.True(d.View.friendCountGo!.ActiveSelf);
            w.Host.StepSeconds(0.5); // the request list's closing settled

            // B visits A from the row and cleans A's room.
            var friendRow = PlayerRows(d.View.loopListView!).Single();
            Tap(w, friendRow.mInRoomBtn!);
            Assert.True(w.Pump(() => UI.GetTop(0) is FriendRoomDialog && UI.FindDialog<WaitingDialog>() == null), w.Host.Logs.AllText);
            var room = (FriendRoomDialog)UI.GetTop(0)!;
            w.Host.StepSeconds(0.4);
            Assert.Equal((a, "ordinary", "Avery"), (room.m_friendData!.UserId, room.m_friendType, room.View!.hostName!.text));
            // Takes the latest request to this endpoint, since earlier ones may be in the list
            // too.
            Assert.Equal("ordinary", w.Sent("friend/data/get")[^1]["type"]!.GetValue<string>());
            int coins = w.Runtime.GetUserData().Coin;
            Tap(w, room.View.cleanButton!);
            Assert.True(w.Pump(() => w.Runtime.GetUserData().Coin == coins + room.m_cleanRewardCount && room.m_isCleaned), w.Host.Logs.AllText);
            // Without this a reward of zero would satisfy the coin check above while paying
            // nothing.
            Assert.True(room.m_cleanRewardCount > 0);
        }

        // A: B in the friends tab, B's message, a visit back from it, then B deleted; a gift claimed once.
        using (var w = NewWorld(server, dirA))
        {
            var d = OpenFriends(w, 1);
            Assert.Equal(("Blair", "1/50"), (PlayerRows(d.View!.loopListView!).Single().nickName, d.View.friendAmount!.text));
            TapTab(w, d, d.View.messageButton!);
            // The same layout as the request list: one message and two other items, so Single
            // below finds just the message.
            Assert.True(w.Pump(() => d.View.loopListView!.ItemTotalCount == 3));
            var message = Rows(d.View.loopListView!).Select(r => r.SceneObject.GetComponent<FriendMessageItemView>()).OfType<FriendMessageItemView>().Single();
            Assert.Equal(LocalizationManager.Instance!.TranslateFormat("TID_CLEAN_MESSAHE_FRIEND", "Blair"), message.content!.text);
            Assert.Contains("Blair", message.content.text);
            Tap(w, message.enterButton!);
            Assert.True(w.Pump(() => UI.GetTop(0) is FriendRoomDialog && UI.FindDialog<WaitingDialog>() == null), w.Host.Logs.AllText);
            var room = (FriendRoomDialog)UI.GetTop(0)!;
            w.Host.StepSeconds(0.4);
            // Entering from a message leaves the friend type empty, whereas entering from a friend
            // row gave "ordinary".
            Assert.Equal((b, "", "Blair"), (room.m_friendData!.UserId, room.m_friendType, room.View!.hostName!.text));
            Tap(w, room.View.backButton!);
            Assert.True(w.Pump(() => UI.GetTop(0) == d));
            w.Host.StepSeconds(0.4);

            // A deletes B from the row through the confirmation.
            TapTab(w, d, d.View.friendsButton!);
            // Switching tabs refills the list, so the delete button is looked up only after B's
            // row is back.
            Assert.True(w.Pump(() => PlayerRows(d.View.loopListView!).Count == 1));
            Tap(w, PlayerRows(d.View.loopListView!).Single().mDeleteBtn!);
            Assert.True(w.Pump(() => UI.GetTop(0) is FriendTipDialog), w.Host.Logs.AllText);
            var confirm = (FriendTipDialog)UI.GetTop(0)!;
            w.Host.StepSeconds(0.4);
            Assert.Equal(FriendTipsDialogType.DeleteFriendTpis, confirm.type);
            Tap(w, confirm.View!.mOKBtn!);
            Assert.True(w.Pump(() => UI.GetTop(0) == d && d.View.loopListView!.ItemTotalCount == 0), w.Host.Logs.AllText);
            Assert.Equal(0, Friends.OrdinaryFriendCount);
            Assert.Equal(Tr("TID_FRIEND_NO_FRIEND"), d.View.nothingItem!.text);

            // The mail is put on the server directly, addressed to A, so it has to be fetched
            // before it can be claimed.
            string gift = w.Server.Server.AddSystemMail(a, "gift", "for you", new[] { ("coin", 100) });
            var got = new Answers<(bool, bool)>();
            MailManager.Instance!.GetMailsFromServer("", MailBoxType.MAIL_BOX, 10, (ok, has) => got.On((ok, has)), true);
            Assert.True(w.Pump(() => got.Count == 1));
            var mail = MailManager.Instance.maillist[MailBoxType.MAIL_BOX].Single(m => m.Id == gift);
            int coins = w.Runtime.GetUserData().Coin;
            int done = 0;
            MailManager.Instance.ClaimAttachments(mail, null, () => done++);
            Assert.True(w.Pump(() => done == 1));
            // The second claim uses a clone, so a claimed mark left on the first mail object alone
            // could not be what stops it. No callback is awaited; frames simply run so that a
            // wrong second payment would have time to show. The balance must rise by 100, not 200.
            MailManager.Instance.ClaimAttachments(mail.Clone(), null, () => done++);
            w.Settle(0.5);
            Assert.Equal(coins + 100, w.Runtime.GetUserData().Coin);
        }

        // Gone on B's side too. Then both connect Facebook with the other in their friend lists.
        using (var w = NewWorld(server, dirB))
        {
            // B never deleted anyone, so an empty list here shows that A's deletion removed the
            // friendship for both.
            var d = OpenFriends(w, 0);
            Assert.Equal(Tr("TID_FRIEND_NO_FRIEND"), d.View!.nothingItem!.text);
            Close(w, d);
        }
        // Both players are bound before either list is checked, because each one's friend list
        // names the other's Facebook id. Merging the two loops would check A while "fb-b" still
        // belonged to nobody.
        foreach (var (dir, own, other) in new[] { (dirA, "fb-a", "fb-b"), (dirB, "fb-b", "fb-a") })
        {
            using var w = NewWorld(server, dir);
            var bound = new Answers<bool>();
            // The desktop SDK must already hold the identity when the bind message is handled.
            SocialSdk.Instance.Desktop.SetIdentity(own, own);
            EventManager.Instance!.Send(AccountEvents.BindSocailEvent.Create(AccountType.Facebook, own, bound.On));
            Assert.True(w.Pump(() => bound.Count == 1), w.Host.Logs.AllText);
            // Single also fails if the bind answered more than once during the wait.
            Assert.True(bound.Single);
            using var client = w.Client();
            Call(client, w.Me, "friend/facebook/update", new JsonObject { ["data"] = new JsonArray(new JsonObject { ["id"] = other, ["name"] = "x" }) });
        }
        foreach (var (dir, other) in new[] { (dirA, "Blair"), (dirB, "Avery") })
        {
            using var w = NewWorld(server, dir);
            // The world was restarted since the bind, so the account type has to come back from
            // the stored account.
            Assert.Equal(AccountType.Facebook, w.Runtime.GetAccount().AccountType);
            // The ordinary friends tab stays empty: Facebook friends appear only behind their own
            // tab.
            var d = OpenFriends(w, 0);
            TapTab(w, d, d.View!.faceBookButton!);
            Assert.True(w.Pump(() => PlayerRows(d.View.loopListView!).Count == 1), w.Host.Logs.AllText);
            var row = PlayerRows(d.View.loopListView!).Single();
            // The uploaded list called the friend "x"; the row shows the nickname saved on the
            // server, so names come from the player's profile.
            Assert.Equal((other, "facebook"), (row.nickName, row.friendType));
            Assert.Equal("facebook", w.Sent("friend/list")[^1]["group_name"]!.GetValue<string>());
        }
    }
}
