/*
 * Checks UserData as a saved record: the values a new one starts with, its JSON, its scrambled
 * file, unusable files, merging and reset. NewRecord builds a fresh record and BusyRecord one with
 * progress in many members; tests then send them through ToJSON and FromJSON, or SaveToFile and
 * Init, and often compare the whole JSON text, so that an unexpected change in a saved member
 * shows. Each test opens a HeadlessHost before it creates a record, and the file tests work in
 * that host's DataDir.
 */
using System.Text;
using GameGuide;
using Quilmere.Engine;
using Quilmere.Json;
using XOREncryption;

namespace Quilmere.Tests.Data;

public class UserDataRecordTests
{
    // The saved keys in order, "version" last.
    internal static readonly string[] Keys =
    [
        "createdTimestamp", "userAgree", "loginType", "userName", "nickname", "fbNickName", "appleNickName", "avatarId",
        "appleAvatarId", "fbAvatarId", "fbAvatarUrl", "isDefaultNickname", "isDefaultAvater", "isFirstFBLogin",
        "isFirstAppleLogin", "useFbAvatar", "hasGuideChangeProfile", "whichGameGuideDone", "gameGuideDics", "groupId",
        "level", "maxLevel", "maxClearLevel", "levelFlags", "coin", "star", "diamond", "boosters", "lastLoginTime",
        "lastCollectDailyBonusTime", "lastRegisterRewardIndex", "dailyChallengeRecords", "dailyChallengeRewardedRecords",
        "mainTaskRecords", "isAlreadyRateUs", "statistics", "iapRecords", "unOpenedStore", "firstCloseStore",
        "isFirstShare", "hasIAP", "firstInstallVersion", "isRuleClicked", "levelPiggyBankCoin", "piggyBankType",
        "piggyBankValue", "roomDatas", "currentRoomID", "currentHouseID", "currentTaskGroupPerformance",
        "currentTaskGroupID", "maxUnlockRoomID", "slotUnlockOrder", "roomRenovationReward", "isFinishedAllRooms",
        "taskPanelPerformance", "taskPanelGroupID", "hasAds", "iapBuyCount", "poppedIap", "iapRefreshTime", "skip",
        "facebookLiked", "version",
    ];

    /// <summary>
    /// Also used by the room and table tests. Two calls can differ in GroupId, because the group is
    /// drawn at random, so a test that needs the group must read it from the record.
    /// </summary>
    internal static UserData NewRecord()
    {
        var u = new UserData();
        u.GenNew();
        return u;
    }

    private static List<string> KeysOf(JSONNode json) => json.Members.Select(m => m.Key).ToList();

    [Fact]
    public void ANewRecordHoldsANewPlayersValues()
    {
        using var h = new HeadlessHost();
        var u = NewRecord();
        Assert.Equal((200, 1, 0), (u.Coin, u.Star, u.Diamond));
        Assert.Equal((1, 0), (u.MaxLevel, u.MaxClearLevel));
        Assert.Equal((1, 1, 1), (u.CurrentRoomID, u.CurrentHouseID, u.MaxUnlockRoomID));
        Assert.Equal((101, 101), (u.CurrentTaskGroupID, u.TaskPanelGroupID));
        Assert.Equal("Player", u.Nickname);
        Assert.Equal("Player", u.FbNickName);
        Assert.Equal(6, u.Version);
        // The group is random, so either value is accepted here; GroupDrawGivesBothGroups shows
        // that both occur.
        Assert.Contains(u.GroupId, new[] { 0, 6 });
        Assert.Equal(-1, u.LastRegisterRewardIndex);
        Assert.Equal(20, u.FirstInstallVersion);
        Assert.True(u.IsDefaultNickname && u.IsDefaultAvater && u.HasAds && u.IsFirstShare && u.UnOpenedStore);
        Assert.Equal("", u.LevelFlags);
        // A record without a login still holds the start of Unix time, not DateTime's own default
        // of year 1.
        Assert.Equal(JsdEpoch, u.LastLoginTime);
    }

    private static readonly DateTime JsdEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void JsonKeysAreTheSavedMembersInOrder()
    {
        using var h = new HeadlessHost();
        var u = NewRecord();
        // The Facebook picture address is none until a profile fetch: a member that holds nothing is left out.
        Assert.Equal(Keys.Where(k => k != "fbAvatarUrl"), KeysOf(u.ToJSON()));
        // With the address set, the one key that was missing appears in its place, and the list
        // can be compared whole: 63 keys before, 64 now.
        u.FBAvatarUrl = "http://pic";
        var json = u.ToJSON();
        Assert.Equal(Keys, KeysOf(json));
        Assert.Equal(64, Keys.Length);
        Assert.Equal(6, json["version"]!.AsLong);
        Assert.Equal("{}", json["poppedIap"]!.ToString());
    }

    [Fact]
    public void GroupDrawGivesBothGroups()
    {
        using var h = new HeadlessHost();
        var seen = new HashSet<int>();
        // The set comparison below fails on a missing group and also on a third value. If the two
        // groups are equally likely, the chance that 200 draws all give the same one is 2 in
        // 2^200, so the random draw does not make the test unsteady.
        for (int i = 0; i < 200; i++) seen.Add(NewRecord().GroupId);
        Assert.Equal(new HashSet<int> { 0, 6 }, seen);
    }

    /// <summary>
    /// Fills numbers, maps, nested rooms and text so that a round trip has something to lose. Other
    /// tests rely on details set here: passed level 7, room 1 with its sofa, the Level_1 guide,
    /// popped offer 5, the nickname, and no Hint1 booster.
    /// </summary>
    private static UserData BusyRecord()
    {
        var u = NewRecord();
        u.AddCoin(55);
        u.AddDiamond(7);
        u.AddBooster(BoosterType.Hint2, 3);
        u.ClearLevel(1);
        u.ClearLevel(2);
        u.SetPassedLevel(7);
        u.UnlockTill(9);
        // Days are keyed as year, month and day in one number and months as year and month, so
        // 20240305 and 202403 belong to the date passed to CheckNewDay below.
        u.SetDailyChallengeStarCount(20240305, 2);
        u.MarkPassedDailyChallenge(20240305);
        u.SetMonthRewardedState(202403, 4, true);
        var room = new RoomData(1, "living");
        // The second argument is watchedAds, which the round-trip test reads back as true together
        // with label B.
        room.slotData["sofa"] = new FurnitureSlotData("B", true, false);
        room.slotData["lamp"] = new FurnitureSlotData("D");
        u.AddRoomData(1, room);
        u.AddUnlockSlotInOrder("sofa", "B");
        u.SetRoomRenovationRewardeState(1, 2, true);
        u.SetTaskRecordState(false, 1001, TaskRecord.State.Completed);
        u.GameGuideDics["Level_1"] = new GameGuideStsteInfo(0, GameGuideState.Enter);
        // The quotes and backslashes need escaping in JSON, while the accented letter takes two
        // bytes in UTF-8 and the emoji four, as a surrogate pair in the string. A slip in
        // escaping, scrambling or encoding would change this name.
        u.Nickname = "Zoë \"the\" \\ 🌼";
        u.AddIapBuyCount(3);
        u.AddPoppedIap(5);
        u.CheckNewDay(new DateTime(2024, 3, 5, 10, 0, 0, DateTimeKind.Utc));
        return u;
    }

    [Fact]
    public void AScrambledFileRoundTripsTheWholeRecord()
    {
        using var h = new HeadlessHost();
        string path = Path.Combine(h.DataDir, "userdata.dat");
        var u = BusyRecord();
        Assert.True(u.SaveToFile(path));

        byte[] bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        // The three byte order mark bytes are skipped because GetString would keep them as an
        // extra first character, and the unscrambled text would no longer equal the JSON.
        string onDisk = Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3);
        Assert.DoesNotContain("coin", onDisk);
        // Scrambling and unscrambling are the same call with the same key, so applying it to the
        // file's text must give the JSON back.
        Assert.Equal(u.ToJSON().ToString(), EncryptorDecryptor.EncryptDecrypt(onDisk, ProjectConfig.SCRAMBLE_KEY));

        var back = new UserData();
        back.Init(path);
        // The texts match although offer 5 was popped in u and is not in the loaded record, so
        // popped offers must stay out of the JSON text.
        Assert.Equal(u.ToJSON().ToString(), back.ToJSON().ToString());
        Assert.Equal("Zoë \"the\" \\ 🌼", back.Nickname);
        Assert.True(back.HasPassedLevel(7));
        Assert.Equal(("B", true), (back.GetFurnitureSlotData(1, "sofa")?.furnitureLabel, back.GetFurnitureSlotData(1, "sofa")?.watchedAds));
        Assert.Equal(GameGuideState.Enter, back.GameGuideDics["Level_1"].state);
        // Popped offers last for the run only.
        Assert.False(back.IsIapPopped(5));
        // Loading is not a change to the record, so it must not raise the version.
        Assert.Equal(u.Version, back.Version);
    }

    [Fact]
    public void NoFileLeavesANewPlayer()
    {
        using var h = new HeadlessHost();
        // GenNew is not called here: Init itself has to supply the new player's values when there
        // is nothing to load.
        var u = new UserData();
        u.Init(Path.Combine(h.DataDir, "userdata.dat"));
        Assert.Equal((200, 6L), (u.Coin, u.Version));
        // A missing file is the normal first start, not damage, so no copy may be set aside.
        Assert.Empty(Directory.GetFiles(h.DataDir, "*damaged*"));
    }

    /// <summary>
    /// Each case fails at a different stage of reading: the parser, the shape of the root, the
    /// range of an int (99999999999 is above 2147483647) and the conversion of a map key. All must
    /// end in the same way, with a new record and one kept copy.
    /// </summary>
    [Theory]
    [InlineData("garbage")] // not JSON at all
    [InlineData("[1,2,3]")] // JSON, not a record
    [InlineData("{\"coin\":99999999999}")] // a value out of range
    [InlineData("{\"boosters\":{\"hint\":2}}")] // a key that is no number
    public void ADamagedFileIsKeptAsideAndTheRecordStartsNew(string text)
    {
        using var h = new HeadlessHost();
        string path = Path.Combine(h.DataDir, "userdata.dat");
        // The garbage case is written without scrambling, so unscrambling it yields no JSON. The
        // other texts are scrambled as a real save is and therefore reach the JSON reader intact.
        FileUtilEx.WriteString(path, text == "garbage" ? "\u0001\u0002not json at all" : EncryptorDecryptor.EncryptDecrypt(text, ProjectConfig.SCRAMBLE_KEY), ENCODE_TYPE.UTF8BOM);
        // Taken before Init, so that the kept copy can be compared with the damaged file byte for
        // byte.
        byte[] original = File.ReadAllBytes(path);

        var u = new UserData();
        u.Init(path);
        Assert.Equal((200, 6L), (u.Coin, u.Version));
        var kept = Directory.GetFiles(h.DataDir, "userdata.dat.damaged-*");
        Assert.Single(kept);
        Assert.Equal(original, File.ReadAllBytes(kept[0]));
        Assert.True(h.Logs.Contains("damaged"));

        // Saving afterwards replaces the main file only; the damaged copy stays.
        Assert.True(u.SaveToFile(path));
        Assert.Equal(original, File.ReadAllBytes(kept[0]));
    }

    [Fact]
    public void ARecordFilePastTheSizeLimitIsDamagedAndNotRead()
    {
        using var h = new HeadlessHost();
        string path = Path.Combine(h.DataDir, "userdata.dat");
        // A record the reader would take, padded with (scrambled) spaces past the limit.
        using (var f = new FileStream(path, FileMode.Create))
        {
            f.Write([0xEF, 0xBB, 0xBF]);
            // Coin 777 serves as a tracer: had the content been read in spite of its size, the
            // record would show 777 instead of 200.
            f.Write(Encoding.UTF8.GetBytes(EncryptorDecryptor.EncryptDecrypt("{\"coin\":777} ", ProjectConfig.SCRAMBLE_KEY)));
            // One block of 65536 scrambled spaces is written repeatedly. The loop also runs at
            // exactly the limit, so the file ends above MaxRecordBytes, by no more than one block.
            var pad = Encoding.UTF8.GetBytes(EncryptorDecryptor.EncryptDecrypt(new string(' ', 1 << 16), ProjectConfig.SCRAMBLE_KEY));
            while (f.Length <= UserDataBase.MaxRecordBytes) f.Write(pad);
        }

        var u = new UserData();
        u.Init(path);
        Assert.Equal((200, 6L), (u.Coin, u.Version));
        Assert.Single(Directory.GetFiles(h.DataDir, "userdata.dat.damaged-*"));
        Assert.True(h.Logs.Contains($"larger than {UserDataBase.MaxRecordBytes} bytes"));
        // An oversized file is treated as damaged and set aside, not as unreadable, so the path
        // carries no mark.
        Assert.False(UnreadableRecords.IsMarked(path));
    }

    [Fact]
    public void AFileThatCannotBeReadIsNeverSavedOverAndIsKeptAsideOnceItReadsAgain()
    {
        using var h = new HeadlessHost();
        string path = Path.Combine(h.DataDir, "userdata.dat");
        var saved = NewRecord();
        // 200 starting coins plus 77577 make 77777, a sum that is easy to recognise when the kept
        // copy is loaded below.
        saved.AddCoin(77_577);
        Assert.True(saved.SaveToFile(path));
        byte[] progress = File.ReadAllBytes(path);

        var u = new UserData();
        // Another holder's exclusive lock makes every read fail with an I/O error, as a lost permission would.
        using (var held = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // Init falls back to a new player's values, but the progress on disk is still good.
            // From here on the record in memory must not replace it.
            u.Init(path);
            Assert.Equal(200, u.Coin);
            Assert.True(h.Logs.Contains("cannot be read"));
            // The pattern matches both the damaged and the unread names, so neither kind of copy
            // may exist while the file is locked.
            Assert.Empty(Directory.GetFiles(h.DataDir, "userdata.dat.*-*"));
            u.AddCoin(5);
            // The save is refused and reported as false, not thrown.
            Assert.False(u.SaveToFile(path));
        }
        // Read after the lock is released, since the test could not open the file either while it
        // was held.
        Assert.Equal(progress, File.ReadAllBytes(path));

        // Readable again: the file is copied aside before the first save goes over it.
        Assert.True(u.SaveToFile(path));
        var kept = Assert.Single(Directory.GetFiles(h.DataDir, "userdata.dat.unread-*"));
        Assert.Equal(progress, File.ReadAllBytes(kept));
        // The copy is a complete save: loaded from its own path, it gives the earlier progress
        // back.
        var back = new UserData();
        back.Init(kept);
        Assert.Equal(77_777, back.Coin);
        // The main file now holds this record's own data, so a second save needs no further copy
        // and the count stays at one.
        Assert.True(u.SaveToFile(path));
        Assert.Single(Directory.GetFiles(h.DataDir, "userdata.dat.unread-*"));
    }

    /// <summary>
    /// The range is 0 to 6 and a value outside it moves to the nearer end: 9 becomes 6 and -4
    /// becomes 0.
    /// </summary>
    [Theory]
    [InlineData(9, 6)]
    [InlineData(-4, 0)]
    public void AGroupOutOfRangeIsClampedOnLoadingAndInTheReset(int stored, int expected)
    {
        using var h = new HeadlessHost();
        var json = NewRecord().ToJSON();
        json["groupId"] = stored;
        var u = NewRecord();
        // A group out of range does not make the copy unreadable; FromJSON still returns true and
        // corrects the value.
        Assert.True(u.FromJSON(json));
        Assert.Equal(expected, u.GroupId);

        // Written again because loading has already corrected the group, and the reset has to
        // clamp it by itself.
        u.GroupId = stored; // a debug write
        u.ResetGameData();
        Assert.Equal(expected, u.GroupId);
        Assert.Equal(200, u.Coin);
    }

    [Fact]
    public void AnyServerCopyIsReadWithoutThrowing()
    {
        using var h = new HeadlessHost();
        var u = BusyRecord();
        // The results are left unchecked on purpose: some texts may be accepted in part, and the
        // loop requires just that none throws. 1e400 lies beyond the range of a double.
        foreach (var text in new[]
                 {
                     "{\"roomDatas\":[1,2],\"coin\":\"many\"}",
                     "{\"dailyChallengeRecords\":{\"x\":{}}}",
                     "{\"star\":1e400}",
                     "[]",
                     "{\"version\":\"7\",\"boosters\":5,\"gameGuideDics\":null}",
                 })
        {
            var node = JSONNode.Parse(text);
            u.FromJSON(node);
        }
        Assert.False(u.FromJSON(null));

        // A copy that cannot be read into the record as a whole leaves it exactly as it was.
        string before = u.ToJSON().ToString();
        // Coin 5 is valid and stands before the bad member, so a reader that applied members as it
        // went would leave 5 behind. In the next copy 4000000000 is too large for an int.
        Assert.False(u.FromJSON(JSONNode.Parse("{\"coin\":5,\"dailyChallengeRecords\":{\"x\":{}}}")));
        Assert.False(u.FromJSON(JSONNode.Parse("{\"coin\":5,\"maxLevel\":4000000000}")));
        Assert.Equal(before, u.ToJSON().ToString());
        // Wrong types read as the serializer's defaults or leave members alone; nothing throws and the
        // collections stay usable.
        Assert.NotNull(u.RoomDatas);
        // Room 1 comes from BusyRecord and has to survive the text that gave roomDatas as an
        // array.
        Assert.True(u.TryGetRoomDataByID(1, out _));
        u.AddBooster(BoosterType.Hint1, 1);
        Assert.Equal(1, u.BoosterCount(BoosterType.Hint1));
    }

    [Fact]
    public void MergeKindServerTakesTheCopyButKeepsTheLocalLoginTime()
    {
        using var h = new HeadlessHost();
        var local = NewRecord();
        var localLogin = new DateTime(2024, 5, 1, 8, 0, 0, DateTimeKind.Utc);
        // Set before the listener is added, so the counter below sees the merge alone.
        local.RecordLoginTime(localLogin);
        int dirty = 0;
        local.AddDirtyListener(() => dirty++);

        var server = BusyRecord();
        server.RecordLoginTime(new DateTime(2023, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        long serverVersion = server.Version;

        local.Merge(server, UserData.MergeTypeUseServer);
        Assert.Equal(server.Coin, local.Coin);
        // The server's version is taken over first and the merge's own mark then adds one.
        Assert.Equal(serverVersion + 1, local.Version);
        Assert.Equal(localLogin, local.LastLoginTime);
        Assert.Equal("Zoë \"the\" \\ 🌼", local.Nickname);
        Assert.Equal(1, dirty);
        // The copy's maps are copied, not shared.
        Assert.NotSame(server.RoomDatas, local.RoomDatas);
        Assert.True(local.TryGetRoomDataByID(1, out _));
    }

    [Fact]
    public void MergeKindLocalChangesNothingButMarks()
    {
        using var h = new HeadlessHost();
        var local = NewRecord();
        int dirty = 0;
        local.AddDirtyListener(() => dirty++);
        string before = local.ToJSON().ToString();
        local.Merge(BusyRecord(), UserData.MergeTypeUseLocal);
        // A new record has version 6, and the mark makes it 7 even though no other member changes.
        Assert.Equal(7, local.Version);
        Assert.Equal(1, dirty);
        var after = local.ToJSON();
        // Putting the version back to 6 removes the one expected difference, so the remaining text
        // can be compared whole.
        after["version"] = 6;
        Assert.Equal(before, after.ToString());
    }

    [Fact]
    public void MergeUseMaxTakesTheLargerProgress()
    {
        using var h = new HeadlessHost();
        var local = NewRecord();
        local.AddBooster(BoosterType.Hint1, 5);
        var other = NewRecord();
        other.UnlockTill(12);
        other.AddCoin(100);
        other.AddBooster(BoosterType.Hint1, 2);
        other.AddBooster(BoosterType.Hint3, 1);
        other.IsFirstShare = false;
        other.HasAds = false;
        local.Merge(other, UserData.MergeTypeUseMax);
        // Each value is the larger of the two sides: level 12 against 1, and 300 coins against
        // 200, not their sum of 500.
        Assert.Equal((12, 300), (local.MaxLevel, local.Coin));
        // Booster counts are compared by type: 5 and 2 give 5, and Hint3, which the local record
        // lacks, is taken from the other.
        Assert.Equal((5, 1), (local.BoosterCount(BoosterType.Hint1), local.BoosterCount(BoosterType.Hint3)));
        // For these two flags false is the later state, so it wins over the local true.
        Assert.False(local.IsFirstShare || local.HasAds);
    }

    [Fact]
    public void ResetKeepsIdentityAndGroupAndEmptiesProgress()
    {
        using var h = new HeadlessHost();
        var u = BusyRecord();
        u.FbAvatarId = 4;
        u.UpadteIapRefreshTime(8);
        int group = u.GroupId;
        // Held to show that the reset puts a new map in place instead of emptying the old one,
        // which other code may still hold.
        var oldGuides = u.GameGuideDics;
        u.ResetGameData();
        Assert.Equal(group, u.GroupId);
        Assert.Equal(4, u.FbAvatarId);
        Assert.True(u.GetIapRefreshTime(8, out _));
        // The purchase count made in BusyRecord is dropped, while the refresh time for offer 8
        // above survives.
        Assert.Equal(0, u.GetIapBuyCount(3));
        Assert.Equal(200, u.Coin);
        Assert.Empty(u.RoomDatas);
        Assert.Empty(u.GameGuideDics);
        Assert.NotSame(oldGuides, u.GameGuideDics);
        Assert.Equal("Player", u.Nickname);
    }
}
