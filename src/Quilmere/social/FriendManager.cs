/*
 * Sends the friend requests to the game server and keeps the answers for the dialogs to read. Each
 * call builds a JSON body and hands it to Send, which does the common checks and returns either
 * the "result" object or null; the call then reads its own fields, updates the cache where it has
 * one, and reports through its callback. Friend groups live in firendList under their group name,
 * while suggestions live in strangerList. The counts and index lookups at the end read only these
 * caches and never contact the server.
 */
using Marlo;
using Quilmere.Engine;
using Quilmere.Json;

/// <summary>
/// The client of the game server's friend service: the friend groups and the last suggestions, held in memory
/// only, and the five friend calls. Every callback runs at most once, on the main thread.
/// </summary>
public class FriendManager : Singleton<FriendManager>
{
    /// <summary>
    /// These two texts go to the log only; callers learn of a failure from the flag in their
    /// callback. NetError is also logged when the server refuses a call with a non-zero code.
    /// </summary>
    public const string NetError = "net connect error can not get friend list";
    public const string DecodeError = "friend list Json decode error";
    public const int ListTimeout = 10;
    public const int CallTimeout = 30;

    /// <summary>
    /// The addresses are put together when the instance is created, so a later change of
    /// BASE_SERVER_URL does not reach them.
    /// </summary>
    public readonly string GET_FRIENDLIST = ProjectConfig.BASE_SERVER_URL + "friend/list";
    public readonly string FIND_FRIEND = ProjectConfig.BASE_SERVER_URL + "user/find";
    public readonly string GET_RANDOM_FRIENDS = ProjectConfig.BASE_SERVER_URL + "friend/sample";
    public readonly string DELETE_FRIENDS = ProjectConfig.BASE_SERVER_URL + "friend/delete";
    public readonly string GET_ROOM_DATA = ProjectConfig.BASE_SERVER_URL + "friend/data/get";

    /// <summary>
    /// A group has no entry until a reply has carried it; its count and its limit then read as 0.
    /// </summary>
    public readonly Dictionary<string, FirendList> firendList = new();
    /// <summary>
    /// Null until the first valid sample reply, and then replaced as a whole by each later one.
    /// </summary>
    public List<FriendData>? strangerList;

    /// <summary>Empties the friend groups; the suggestions stay until the next sample reply.</summary>
    public void Init() => firendList.Clear();

    // ---------- calls ----------

    public void GetFriendList(string group, Action<bool, bool>? callback)
    {
        var body = new JSONObject();
        body.Add("group_name", group);
        Send(GET_FRIENDLIST, body, ListTimeout, result =>
        {
            // Null stands for every failure that Send found and has already logged, so nothing
            // more is logged here. The cached group is kept.
            if (result == null)
            {
                callback?.Invoke(false, false);
                return;
            }
            if (result["friend_groups"] is not { } groups)
            {
                Log.Error(DecodeError);
                callback?.Invoke(false, false);
                return;
            }
            // A reply without a numeric limit logs a warning and gives a limit of 0, but its
            // friends are still used.
            var info = new FriendListInfo(result["info"]);
            // A group the reply does not carry keeps what the cache knew of it.
            if (groups is not JSONObject obj || !obj.HasKey(group) || obj[group] is not { } member || !(member.IsArray || member.IsObject))
            {
                callback?.Invoke(true, false);
                return;
            }
            var friends = new List<FriendData>();
            foreach (var f in member.Children) friends.Add(new FriendData(f));
            // The group is replaced, not merged, so friends missing from the reply disappear. An
            // empty array for the group still reports (true, true) with zero friends; the friends
            // dialog then finds no rows and shows its own hint.
            firendList[group] = new FirendList(info, friends);
            callback?.Invoke(true, true);
        });
    }

    public void GetOrdinaryFriends(Action<bool, bool>? callback = null) => GetFriendList(FriendType.ORDINARY_FRIEND, callback);

    public void GetFBFriends(Action<bool, bool>? callback) => GetFriendList(FriendType.FACEBOOK_FRIEND, callback);

    public void FindFriendByUserId(string id, Action<bool, FriendData?>? callback)
    {
        var body = new JSONObject();
        body.Add("type", "id");
        body.Add("user_id", id ?? "");
        Send(FIND_FRIEND, body, CallTimeout, result =>
        {
            // The callback tells three cases apart: (false, null) is a failed call, (true, null)
            // means no such player, and (true, data) is a hit. On a hit the player's fields are
            // read from the result object itself, next to "is_find".
            if (result == null) callback?.Invoke(false, null);
            else if (result["is_find"] is not { IsBool: true } found)
            {
                Log.Error(DecodeError);
                callback?.Invoke(false, null);
            }
            else callback?.Invoke(true, found.AsBool ? new FriendData(result) : null);
        });
    }

    public void GetRandomFriends(Action<bool, bool>? callback)
    {
        Send(GET_RANDOM_FRIENDS, new JSONObject(), ListTimeout, result =>
        {
            if (result == null)
            {
                callback?.Invoke(false, false);
                return;
            }
            if (result["user_list"] is not { IsArray: true } list)
            {
                Log.Error(DecodeError);
                callback?.Invoke(false, false);
                return;
            }
            var players = new List<FriendData>();
            foreach (var p in list.Children) players.Add(new FriendData(p));
            // An empty sample also replaces the old suggestions and reports (true, false); a
            // failed or malformed one keeps them.
            strangerList = players;
            callback?.Invoke(true, players.Count > 0);
        });
    }

    public void DeletFriend(FriendData friend, string group, Action<bool>? callback)
    {
        var body = new JSONObject();
        body.Add("friend_type", group);
        // The friend must not be null, as its UserId is read here without a check.
        body.Add("friend_id", friend.UserId);
        // A successful delete needs no "result" object in the reply. Send then passes an empty
        // object, so null still means failure here.
        Send(DELETE_FRIENDS, body, CallTimeout, result =>
        {
            // A refused delete keeps the friend: the server still has them.
            if (result == null)
            {
                callback?.Invoke(false);
                return;
            }
            // The friend is removed from the named group only, and a group that is not cached
            // needs no change.
            if (firendList.TryGetValue(group, out var list)) list.friendDatas.Remove(friend);
            callback?.Invoke(true);
        }, resultRequired: false);
    }

    public void GetFriendRoomData(string userId, string type, Action<bool, FriendRoomData?>? callback)
    {
        var body = new JSONObject();
        body.Add("user_id", userId ?? "");
        // The server is asked for a requester's room as for a stranger's; a null type is sent as
        // an empty text.
        body.Add("type", type == FriendType.REQUEST ? FriendType.STRANGER : type ?? "");
        Send(GET_ROOM_DATA, body, CallTimeout, result =>
        {
            if (result == null)
            {
                callback?.Invoke(false, null);
                return;
            }
            // The cleaning state is required, while "gamedata" may be missing, in which case
            // ReadRoom works from a newly generated record.
            if (result["action_data"] is not JSONObject action)
            {
                Log.Error(DecodeError);
                callback?.Invoke(false, null);
                return;
            }
            callback?.Invoke(true, ReadRoom(result["gamedata"], action));
        });
    }

    /// <summary>The visited player's current room from a fresh record that is never merged, saved or uploaded.</summary>
    private static FriendRoomData ReadRoom(JSONNode? gamedata, JSONObject action)
    {
        var record = new UserData();
        // The record is first filled as new and then overlaid with the player's data, so
        // CurrentRoomID can be read even when the reply has no game data.
        record.GenNew();
        if (gamedata is JSONObject) record.FromJSON(gamedata);
        int roomId = record.CurrentRoomID;
        var data = new FriendRoomData();
        if (record.RoomDatas.TryGetValue(roomId, out var room)) data.roomData = room;
        else
        {
            // A current room without an entry in the record is furnished from the room table.
            // RoomManager must exist by then.
            RoomManager.Instance!.GenNewRoomSlotsDataFromTable(roomId, out var slots);
            data.roomData = new RoomData(roomId, "") { slotData = slots };
        }
        // A missing "is_cleaned" counts as not cleaned.
        data.isCleaned = action["is_cleaned"] is { } cleaned && cleaned.AsBool;
        if (data.isCleaned)
        {
            // For a cleaned room the reply's own type and reward are ignored: a "clean_type" of 2
            // still becomes -1, and the reward 0.
            data.cleanType = -1;
            data.cleanRewardCount = 0;
        }
        else
        {
            // Numbers missing from the reply read as 0, here and in the fields below.
            data.cleanType = action["clean_type"]?.AsInt ?? 0;
            data.cleanRewardCount = action["clean_reward_coin"]?.AsInt ?? 0;
        }
        data.totalCleanTime = action["sum_clean_times"]?.AsInt ?? 0;
        data.cleanedTime = action["cleaned_times"]?.AsInt ?? 0;
        return data;
    }

    /// <summary>
    /// One friend call with the account's token. The reply counts only when it is JSON with "code" 0 (a refusal
    /// answers like a lost connection) and, where asked, a "result" object; onReply gets that object, or null.
    /// </summary>
    private void Send(string url, JSONObject body, int timeout, Action<JSONNode?> onReply, bool resultRequired = true)
    {
        var net = NetwrokManager.Instance;
        if (net == null)
        {
            Log.Error(NetError);
            // This answer comes before Send returns, whereas the others come from the request's
            // reply. Callers must therefore have their state ready before they make a call.
            onReply(null);
            return;
        }
        string? token = GameRuntime.Instance?.GetAccount().Token;
        net.SendHttpRequestWithToken(url, body.ToString(), true, token, (ok, text, request) =>
        {
            if (!ok)
            {
                Log.Error(NetError);
                onReply(null);
                return;
            }
            // The checks go from the outside in: transport, JSON object, "code", then "result".
            // Each failure answers with null and returns, so onReply is called once per reply.
            if (text == null || !JSONNode.TryParse(text, out var reply, out _) || reply is not JSONObject)
            {
                Log.Error(DecodeError);
                onReply(null);
                return;
            }
            if (reply["code"] is not { IsNumber: true } code || code.AsLong != 0)
            {
                Log.Error(NetError + " (code " + (reply["code"]?.Text ?? "none") + ")");
                onReply(null);
                return;
            }
            var result = reply["result"];
            if (result is not JSONObject)
            {
                if (resultRequired)
                {
                    Log.Error(DecodeError);
                    onReply(null);
                    return;
                }
                // An empty object keeps null reserved for failure when the caller does not need a
                // result.
                result = new JSONObject();
            }
            onReply(result);
        }, HttpRequest.Method.POST, timeout);
    }

    // ---------- cache queries ----------

    public int FaceBookFriendCount => CountOf(FriendType.FACEBOOK_FRIEND);
    public int OrdinaryFriendCount => CountOf(FriendType.ORDINARY_FRIEND);
    public int StrangerCount => strangerList?.Count ?? 0;
    public int OrdinaryFriendLimitCount =>
        firendList.TryGetValue(FriendType.ORDINARY_FRIEND, out var list) ? list.listInfo?.LinitCount ?? 0 : 0;

    private int CountOf(string group) => firendList.TryGetValue(group, out var list) ? list.friendDatas.Count : 0;

    /// <summary>
    /// An unknown or null type gives -1, which differs from the 0 of a known but empty group.
    /// </summary>
    public int GetFriendCountByType(string? type) => type switch
    {
        FriendType.ORDINARY_FRIEND => OrdinaryFriendCount,
        FriendType.STRANGER => StrangerCount,
        FriendType.FACEBOOK_FRIEND => FaceBookFriendCount,
        _ => -1,
    };

    /// <summary>
    /// Returns null for an unknown group or an index out of range, which the list code uses to skip
    /// a row.
    /// </summary>
    public FriendData? GetFriendDataByIndex(string type, int index) =>
        firendList.TryGetValue(type, out var list) && index >= 0 && index < list.friendDatas.Count ? list.friendDatas[index] : null;

    public FriendData? GetStrangerDataByIndex(int index) =>
        strangerList != null && index >= 0 && index < strangerList.Count ? strangerList[index] : null;

    public void DeleteStrangerByIndex(int index)
    {
        // Later suggestions move up by one: after removing index 1 of 3, the former index 2 is
        // found at 1. Rows that hold an index must be redrawn.
        if (strangerList != null && index >= 0 && index < strangerList.Count) strangerList.RemoveAt(index);
    }
}
