using common.events;

namespace SceneEvents
{
    public sealed partial class OpenExtraWordDialog
    {
        /// <summary>Keeps a new list of the words found, so the receiver owns it whatever the sender does with its map.</summary>
        public static OpenExtraWordDialog Create(Dictionary<string, int>? extraFounds)
        {
            var e = Create();
            e.extraFounds = extraFounds == null ? new List<string>() : new List<string>(extraFounds.Keys);
            return e;
        }
    }

    public sealed partial class SwitchToMainRoomDialog
    {
        /// <summary>A room id of -1 means the highest unlocked room, taken now rather than when the message is handled.</summary>
        public static SwitchToMainRoomDialog Create(int roomID, string? startPlotID, bool autoPlayStory)
        {
            var e = Create();
            if (roomID == -1)
            {
                var runtime = GameRuntime.Instance;
                if (runtime != null) roomID = runtime.GeMaxUnlockRoomId();
            }
            e.roomID = roomID;
            e.startPlotID = startPlotID;
            e.autoPlayStory = autoPlayStory;
            return e;
        }
    }
}
