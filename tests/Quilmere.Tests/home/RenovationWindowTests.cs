/*
 * Boots enough of the game inside a real window to open the main room dialog on room 1, then plays
 * the renovation moments one after another and takes a picture at each. The test method sets up
 * the user data, managers, logics and dialog templates that the dialog needs. Shots then drives
 * the run, reaching the same state through the singletons. Each moment starts from where the
 * previous one left the room, so the order of the steps matters.
 */
using common.events;
using game.OTA;
using Quilmere.Engine;
using Quilmere.Tests.Data.Ota;
using Quilmere.Tests.UI;
using Xunit.Abstractions;

namespace Quilmere.Tests.Home;

/// <summary>
/// The renovation moments drawn in a real window on room 1: stars in flight, the pop-up paying, the completion
/// dialog over the bare room and the replay half done. Set QUILMERE_UI_SHOT_DIR to keep the pictures.
/// </summary>
public class RenovationWindowTests(ITestOutputHelper output)
{
    [DisplayFact]
    public void The_renovation_moments_draw_in_a_window()
    {
        using var w = new WindowSession("quilmere renovation", output, 540, 960);
        Paths.BuiltInPath = OtaFiles.BuiltIn;
        w.LoadTablesAndTexts();
        var runtime = GameRuntime.Instance!;
        var user = runtime.GetUserData();
        user.Init(runtime.GetUserDataFilePath());
        user.UpdateCollectDailyBonusTime(runtime.GetServerTimeUTC());
        RoomManager.Instance!.Init();
        TaskManager.Instance!.Init();
        runtime.AddLogic<RoomLogic>();
        runtime.AddLogic<game.controller.SceneLogic>();
        GameSettings.Instance!.Init();
        AudioManager.Instance!.Init();
        OTAManager.Instance!.Init(null);
        Assert.NotNull(DialogTestKit.LoadPromptLayer());
        UIRootTemplate.Register();
        UIRootTemplate.Build(null);
        HomeTemplates.Register();
        // The registry outlives this test, so whether the template was already there is noted
        // first and only a registration added here is taken out again.
        bool hadReward = TemplateRegistry.Contains(RewardDialogTemplate.Path);
        TemplateRegistry.Register(RewardDialogTemplate.Path, RewardDialogTemplate.Build);
        try
        {
            Shots(w);
        }
        finally
        {
            if (!hadReward) TemplateRegistry.Unregister(RewardDialogTemplate.Path);
        }
    }

    private static void Shots(WindowSession w)
    {
        var user = GameRuntime.Instance!.GetUserData();
        OTAAsset? bundle = null;
        OTAManager.Instance!.GetRoomAsset(1, a => bundle = a);
        WindowSession.StepUntil(() => bundle != null, "room 1 art");
        var art = bundle!.LoadAsset<RoomAssets>(RoomArtDecoder.AssetName)!;
        var rooms = RoomManager.Instance!;
        rooms.UpdateDataByID(1);
        rooms.IsNewRoom = false;
        var ui = UIManager.Instance!;
        var d = ui.PushDialog<MainRoomDialog>(MainRoomDialog.ResName, true)!;
        d.Init(art, "v", false);
        WindowSession.StepFor(1);

        // The flight needs a slot whose button is visible and has a star icon to land on, so the
        // first such slot is picked rather than a fixed name.
        string slot = d.slotsMap.First(s => s.Value.iconButton?.starIconTrn != null && s.Value.iconButton.roomButtonRoot!.ActiveInHierarchy).Key;
        EventManager.Instance!.Send(RoomViewEvents.PlayStartFlyAnimation_IconButton.Create(slot, 5, null));
        WindowSession.StepFor(0.75);
        w.Shot("stars_mid_flight.png");
        WindowSession.StepFor(1.5);

        var popup = d.mAnimRenovationProgressController!;
        int total = TaskManager.Instance!.GetTotalTaskCounts();
        popup.Init(4, 0, total);
        popup.AnimationUpadte(5, null);
        WindowSession.StepFor(0.8);
        w.Shot("popup_paying.png");
        WindowSession.StepUntil(() => !popup.IsPlaying, "pop-up run");
        // A reward dialog left open would cover the later pictures, so it is closed if the run
        // brought one up.
        if (ui.FindDialog<RewardDialog>() is { } reward) ui.PopDialog(reward);
        WindowSession.StepFor(0.6);

        // Every slot furnished ("B" on one), bought in the record's order.
        int n = 0;
        rooms.TraverseRoomSlotData(r =>
        {
            if (r.unlockedType == RoomSlotUnlockMode.AlwaysLocked) return;
            // The test reads n before the increment, so the first slot that can be unlocked gets
            // A, the second B and the rest A. Locked slots return earlier and don't use up a
            // number.
            string label = n++ == 1 ? "B" : "A";
            user.SetFurnitureSlotData(1, r.slotName, new FurnitureSlotData { furnitureLabel = label });
        });
        // The slot records are refreshed from the furniture just saved before the dialog redraws
        // its slots from them.
        rooms.UpdateDataByID(1);
        d.InitRoomSlotFromData(true, false);
        WindowSession.StepFor(0.3);
        d.OnFinishThisRoom();
        WindowSession.StepFor(2.6);
        w.Shot("complete_dialog_bare_room.png");
        // Waiting for the dialog to go, not for a fixed time, makes the next delay count from its
        // closing.
        WindowSession.StepUntil(() => ui.FindDialog<DecorateCompleteDialog>() == null, "completion dialog");
        WindowSession.StepFor(2.3);
        w.Shot("replay_half_done.png");
        // Furniture names ending in D are the bare variant, so this counts the slots already
        // furnished again. With 10 slots, 1 to 9 passes: 0 would mean the replay had not begun, 10
        // that it was over.
        int back = d.slotsMap.Values.Count(s => s.furnitureRoot != null && !s.furnitureRoot.Name.EndsWith('D'));
        Assert.InRange(back, 1, d.slotsMap.Count - 1);
    }
}
