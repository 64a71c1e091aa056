/*
 * Checks how a furniture choice is paid for with diamonds or a rewarded video, and which room
 * messages follow. Open selects a slot of room 1, sets the panel state and opens the dialog.
 * RoomSide plays the room: it logs the messages and calls their callbacks at once, so that the
 * whole chain completes inside one press. The tests compare the complete log, which fixes the
 * messages, their arguments and their order together.
 */
using Quilmere.Engine;
using static Quilmere.Tests.Shop.AdWorld;

namespace Quilmere.Tests.Shop;

public class NoAdsDialogTests
{
    /// <summary>The room messages the dialog sends, with the room side answering at once.</summary>
    private sealed class RoomSide
    {
        /// <summary>
        /// Entries are plain text in order of arrival, with the fields of each message written out,
        /// so a changed argument fails the comparison just as a missing message does.
        /// </summary>
        public readonly List<string> Log = new();

        /// <summary>
        /// Subscribes to the current EventManager, so a test creates it after the AdWorld and
        /// before it presses anything in the dialog.
        /// </summary>
        public RoomSide()
        {
            var ev = common.events.EventManager.Instance!;
            ev.Listen<RoomLogicEvents.DoChangeSelectFurniture>(e =>
            {
                Log.Add("change");
                // The slot is looked up by the name Open stored in SelectSlot, so the answer is
                // the slot the test holds.
                RoomManager.Instance!.TryGetRoomSlotData(RoomManager.Instance.SelectSlot, out var slot);
                e.OnResult?.Invoke(slot);
            });
            ev.Listen<RoomViewEvents.CloseSelectPanel>(_ => Log.Add("close panel"));
            ev.Listen<RoomViewEvents.PlaySlotChangedVFX>(e =>
            {
                Log.Add($"vfx {e.slotName} {e.useParticleFX} {e.blockTouch} {e.useChoiceAnim} {e.useDefaultImage}");
                // The callback stands for the end of the effect. Without it the steps that wait
                // for the effect would not follow.
                e.OnComplete?.Invoke();
            });
            ev.Listen<PlotEvents.StartPlot>(e =>
            {
                Log.Add($"story {e.id} {e.taskId}");
                e.onComplete?.Invoke();
            });
            ev.Listen<RoomViewEvents.UpdateRoomSlotViewWithTaskData>(_ => Log.Add("update slots"));
            // The quotes make an empty reason visible in the log.
            ev.Listen<SceneEvents.OpenShopDialog>(e => Log.Add($"shop \"{e.reason}\" {e.haveADReward} {e.sortingLayer}"));
            ev.Listen<RoomViewEvents.ShowSelectPanel>(e => Log.Add($"panel {e.slotName} {e.snapLabel}"));
            ev.Listen<SceneEvents.OpenGiftBagDialog>(_ => Log.Add("offer"));
        }
    }

    /// <summary>Room 1's slots, the named one selected, the panel in that state, the dialog opened.</summary>
    private static (NoAdsDialog Dialog, RoomSlotData Slot) Open(AdWorld w, SelectPanelState state, Func<RoomSlotData, bool> pick)
    {
        var rooms = RoomManager.Instance!;
        rooms.GetRoomSlotsDataFromTable(1);
        RoomSlotData? chosen = null;
        // The traversal visits all slots, so the null check keeps the first match instead of the
        // last.
        rooms.TraverseRoomSlotData(s => { if (chosen == null && pick(s)) chosen = s; });
        Assert.NotNull(chosen);
        // A slot without a price gets 30, so that the balance of one diamond too few is never
        // negative.
        if (chosen!.diamondCost <= 0) chosen.diamondCost = 30;
        // The open message carries neither the slot nor the panel state, so both must be set on
        // RoomManager before it is sent.
        rooms.SelectSlot = chosen.slotName;
        rooms.selectPanelState = state;
        w.Send(SceneEvents.OpenAddsWatchDialog.Create(null, null, true));
        var d = Assert.IsType<NoAdsDialog>(w.UI.GetTop(0));
        w.Seconds(0.5);
        return (d, chosen);
    }

    /// <summary>
    /// A slot whose task has no row or no text id reads as "NULL", so one comparison is enough to
    /// pick a slot with a story.
    /// </summary>
    private static string StoryOf(RoomSlotData s) => TableManager.Instance.GetTasksByID(s.taskID)?.TxtId ?? "NULL";

    [Fact]
    public void Paying_diamonds_while_buying_spends_the_exact_price_then_plays_the_change_and_the_task_story()
    {
        using var w = new AdWorld();
        var room = new RoomSide();
        var (d, slot) = Open(w, SelectPanelState.Buying, s => StoryOf(s) != "NULL");
        Assert.Equal(slot.diamondCost.ToString(System.Globalization.CultureInfo.InvariantCulture), d.View!.diamondCount!.text);
        // AddDiamond takes a difference, so the current balance is subtracted. At a price of 30
        // this leaves 37, and 7 after paying.
        w.User.AddDiamond(slot.diamondCost + 7 - w.User.Diamond);
        d.View.consumDiamonds!.OnClick.Invoke();
        Assert.Equal(7, w.User.Diamond);
        Assert.True(slot.costDiamonds);
        // The whole chain is in the log before any time passes, because RoomSide answers at once.
        Assert.Equal(new[]
        {
            "change", "close panel", $"vfx {slot.slotName} True True False True",
            $"story {StoryOf(slot)} {slot.taskID}", "update slots",
        }, room.Log);
        Assert.Single(Tracked("diamond_cost"));
        w.Seconds(0.5);
        Assert.Null(w.UI.GetTop(0));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Too_few_diamonds_open_an_offer_or_else_the_shop_and_bring_the_panel_back_to_the_premium_variant_unchanged(bool offerCanPop)
    {
        using var w = new AdWorld();
        // Loads the store table with no rows, so no gift bag can pop and the dialog has to fall
        // back to the shop.
        if (!offerCanPop) TableManager.Instance.GetIapStore().LoadTable(Quilmere.Tests.Data.TableFixtures.Like("iap_store"));
        var room = new RoomSide();
        var (d, slot) = Open(w, SelectPanelState.Buying, _ => true);
        // One diamond short is the closest balance that must be refused.
        w.User.AddDiamond(slot.diamondCost - 1 - w.User.Diamond);
        d.View!.consumDiamonds!.OnClick.Invoke();
        Assert.Equal(slot.diamondCost - 1, w.User.Diamond);
        Assert.False(slot.costDiamonds);
        Assert.Equal(new[] { offerCanPop ? "offer" : "shop \"\" True -1", $"panel {slot.slotName} C" }, room.Log);
        Assert.Empty(Tracked("diamond_cost"));
        w.Seconds(0.5);
        Assert.Null(w.UI.GetTop(0));
    }

    [Fact]
    public void A_video_while_changing_marks_the_slot_and_plays_the_change_without_the_default_image_or_a_story()
    {
        using var w = new AdWorld();
        var room = new RoomSide();
        // The slot does have a story, so its absence from the log below comes from the Changing
        // state and not from the slot.
        var (d, slot) = Open(w, SelectPanelState.Changing, s => StoryOf(s) != "NULL");
        int diamonds = w.User.Diamond;
        w.ReadyRewarded();
        d.View!.watchAds!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        w.UntilShowing();
        Sdk.Desktop.Close();   // closed early: nothing
        w.Host.Step(2);
        Assert.Empty(room.Log);
        Assert.Same(d, w.UI.GetTop(0));

        // The first video has been used up by showing it, so another one is made ready.
        w.ReadyRewarded();
        d.View.watchAds.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        w.UntilShowing();
        // Finishing the countdown before closing is the only difference from the first attempt,
        // and it is what earns the reward.
        Sdk.Desktop.FinishCountdown();
        Sdk.Desktop.Close();
        Assert.True(slot.watchedAds);
        Assert.Equal(new[] { "change", "close panel", $"vfx {slot.slotName} True True False False", "update slots" }, room.Log);
        Assert.Equal(diamonds, w.User.Diamond);
        w.Seconds(0.5);
        Assert.Null(w.UI.GetTop(0));
    }

    [Fact]
    public void Back_key_leaves_it_open_and_the_close_button_closes_it_unchanged()
    {
        using var w = new AdWorld();
        var room = new RoomSide();
        var (d, _) = Open(w, SelectPanelState.Buying, _ => true);
        // The key press must leave the same dialog on top; after it, only the close button ends
        // the dialog, and no room message is sent.
        w.Host.Backend.PressKey(Key.Escape);
        w.Seconds(0.5);
        Assert.Same(d, w.UI.GetTop(0));
        d.View!.closeBtn!.OnClick.Invoke();
        w.Seconds(0.5);
        Assert.Null(w.UI.GetTop(0));
        Assert.Contains("click", w.Sounds);
        Assert.Empty(room.Log);
    }
}
