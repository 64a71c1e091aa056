/*
 * Draws room 1 in a real window with its nine slots in unlocked, waiting, locked and fixed states,
 * and saves a screenshot. The test starts the engine on a WindowBackend, loads tables, user data
 * and managers, waits for the room bundle and sends its art to RoomLogic. It then sets up each
 * slot, steps some frames and takes the picture. The engine loop and the tables are global, so the
 * finally block shuts down the one and resets the other.
 */
using common.events;
using game.OTA;
using Quilmere.Engine;
using Quilmere.Tests.Data;
using Quilmere.Tests.UI;
using Xunit.Abstractions;

namespace Quilmere.Tests.Home;

/// <summary>Room 1 drawn in a real window with its slots in every state. Set QUILMERE_SHOT_DIR to keep the picture.</summary>
public class RoomWindowTests(ITestOutputHelper output)
{
    [DisplayFact]
    public void Room_one_draws_its_slots_in_every_state()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quilmere-room-shot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Set before the engine and the user data start, so that paths derived from it point into
        // this run's own folder.
        Paths.PersistentDataPath = dir;
        var backend = new WindowBackend("quilmere room shot " + Environment.ProcessId, 360, 640);
        EngineLoop.Initialize(backend);
        try
        {
            TableManager.ResetForTests();
            TableManager.Instance.LoadAll(TableFixtures.BuiltIn());
            var runtime = GameRuntime.Instance!;
            var user = runtime.GetUserData();
            user.Init(runtime.GetUserDataFilePath());
            RoomManager.Instance!.Init();
            TaskManager.Instance!.Init();
            runtime.AddLogic<RoomLogic>();
            var ota = OTAManager.Instance!;
            ota.Init(null);
            OTAAsset? bundle = null;
            ota.GetRoomAsset(1, a => bundle = a);
            // The bundle can arrive during a step, so frames are pumped until it does; after 20
            // seconds the loop gives up and the next assertion reports it.
            var end = DateTime.UtcNow.AddSeconds(20);
            while (bundle == null && DateTime.UtcNow < end) EngineLoop.Step();
            Assert.NotNull(bundle);
            var art = runtime.LoadRoomAssetsFromBundle(bundle)!;
            EventManager.Instance!.Send(RoomLogicEvents.InitRoomAssets.Create("v", art));

            var canvas = UIFactory.CreateCanvas("Canvas", 0);
            var room = SceneObject.Instantiate(art.roomBareBone!, canvas.Transform);
            var slots = room.GetComponent<RoomSlots>()!.IndexSlots();
            var rooms = RoomManager.Instance!;
            // Edits the copy from Clone, so a label or borrowed task id reaches one view call and
            // not the room model.
            RoomSlotData Rec(string key, string label, int? task = null)
            {
                Assert.True(rooms.TryGetRoomSlotData(key, out var model));
                model!.Clone(out var c);
                c.curFurnitureLabel = label;
                if (task != null) c.taskID = task.Value;
                return c;
            }
            int open = -1;
            // Keeps the first slot task that has a positive id and is not done. The traversal runs
            // on after a match, so the open < 0 test guards the result; -1 remains when nothing
            // fits.
            rooms.TraverseRoomSlotData(s => { if (open < 0 && s.taskID > 0 && !user.TryGetTaskPerformanceByTaskID(s.taskID)) open = s.taskID; });
            Assert.True(open > 0);
            // Covers the price of slot 4, which its icon needs for the glow checked at the end.
            user.AddStar(Rec("room1_slot4", "D").cost);

            slots["room1_slot1"].InitUnlockedSlot(Rec("room1_slot1", "A"), false);
            slots["room1_slot2"].InitUnlockedSlot(Rec("room1_slot2", "B"), false);
            slots["room1_slot3"].InitUnlockedSlot(Rec("room1_slot3", "C"), false);
            // Slots 4, 6 and 9 borrow the same open task id, which puts them all on the purchase
            // path whatever task the tables give them.
            slots["room1_slot4"].InitCurrentTaskGroupSlot(Rec("room1_slot4", "D", open), false);
            slots["room1_slot5"].InitLockedSlot(Rec("room1_slot5", "D"));
            slots["room1_slot6"].InitCurrentTaskGroupSlot(Rec("room1_slot6", "D", open), false);
            slots["room1_slot7"].InitFixedSlot(Rec("room1_slot7", "D"));
            slots["room1_slot8"].InitLockedSlot(Rec("room1_slot8", "B"));
            slots["room1_slot9"].InitCurrentTaskGroupSlot(Rec("room1_slot9", "D", open), false);
            foreach (var b in room.GetComponent<RoomSlots>()!.storyButtons) b.SetTaskButton(true);

            // Lets the changes above be drawn before the picture is taken.
            for (int i = 0; i < 30; i++) EngineLoop.Step();
            string path = Path.Combine(dir, "room1_slots.png");
            Assert.True(backend.SaveScreenshot(path));
            // The temporary folder is deleted in the finally block, so the picture outlives the
            // run only when it is copied elsewhere.
            var keep = Environment.GetEnvironmentVariable("QUILMERE_SHOT_DIR");
            if (!string.IsNullOrEmpty(keep))
            {
                Directory.CreateDirectory(keep);
                File.Copy(path, Path.Combine(keep, "room1_slots.png"), true);
            }
            output.WriteLine("screenshot: " + path);
            Assert.Equal("room1_slot4D", slots["room1_slot4"].furnitureRoot!.Name);
            Assert.True(slots["room1_slot4"].iconButton!.activeFX!.ActiveSelf);
        }
        finally
        {
            EngineLoop.Shutdown();
            TableManager.ResetForTests();
            // Runs after the shutdown, when the engine should no longer hold files here; a failed
            // delete is swallowed so that it cannot mask the test's own result.
            try { Directory.Delete(dir, true); } catch { }
        }
    }
}
