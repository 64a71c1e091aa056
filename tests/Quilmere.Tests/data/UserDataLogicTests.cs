/*
 * Tests when UserDataLogic writes the user record to disk and when it asks for an upload. The
 * constructor starts a headless host, loads the record, hooks the file replacement to count
 * writes, listens for upload events and then adds the logic. Tests change the record, step time or
 * force a save, and compare the counts, the dirty flags and the coins on disk. The local and the
 * server flag are separate, each with its own timing: about one second for the file and about
 * twenty for the upload.
 */
using common.events;
using game.controller;
using Quilmere.Engine;
using SaveType = UserDataEvents.ForceSaveUserData.SaveType;

namespace Quilmere.Tests.Data;

public class UserDataLogicTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time
    /// GameRuntime.Instance is read there.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly GameRuntime _runtime;
    private readonly UserData _u;
    private readonly UserDataLogic _logic;
    private int _writes;
    private readonly List<int> _uploadsCoin = new();
    private Action<string>? _failNext;

    public UserDataLogicTests()
    {
        _runtime = GameRuntime.Instance!;
        _u = _runtime.GetUserData();
        _u.Init(_runtime.GetUserDataFilePath());
        FileUtilEx.BeforeReplace = tmp =>
        {
            if (!tmp.Contains("userdata.dat", StringComparison.Ordinal)) return;
            // The failure is cleared before it is invoked, so it hits one write only. As it throws
            // before the counter goes up, a failed write is not counted.
            var fail = _failNext;
            _failNext = null;
            fail?.Invoke(tmp);
            _writes++;
        };
        // Stores the coins at the moment of the event, so a test can tell how many uploads were
        // asked for and what each would have sent.
        EventManager.Instance!.Listen<AccountEvents.SaveCloudUserData>(e => _uploadsCoin.Add(e.userData!.Coin));
        _logic = _runtime.AddLogic<UserDataLogic>();
    }

    public void Dispose()
    {
        // The hook is static and would otherwise go on counting, in this object, the writes of
        // later tests.
        FileUtilEx.BeforeReplace = null;
        _host.Dispose();
    }

    private int CoinOnDisk()
    {
        // Loads into a separate record, so the result is what the file holds and not what is in
        // memory. The file has to exist.
        var copy = new UserData();
        Assert.True(copy.LoadFromFile(_runtime.GetUserDataFilePath()));
        return copy.Coin;
    }

    private static void Force(SaveType type) => EventManager.Instance!.Send(UserDataEvents.ForceSaveUserData.Create(type));

    [Fact]
    public void LoadingMarksNothingAndTenChangesInAFrameCostOneWriteAndOneUpload()
    {
        _runtime.GetAccount().IsLogin = true;
        _host.StepSeconds(25);
        Assert.Equal(0, _writes);
        Assert.Empty(_uploadsCoin);

        for (int i = 0; i < 10; i++) _u.AddCoin(1);
        // Just over one second is enough for one local pass. Ten changes share it, and 200 + 10
        // gives the 210 on disk.
        _host.StepSeconds(1.05);
        Assert.Equal(1, _writes);
        Assert.Equal(210, CoinOnDisk());
        _host.StepSeconds(5);
        Assert.Equal(1, _writes);

        // Brings the time since the changes to about 21 seconds, past the upload pass.
        _host.StepSeconds(15);
        Assert.Equal([210], _uploadsCoin);
        _host.StepSeconds(25);
        Assert.Single(_uploadsCoin);
        Assert.Equal(1, _writes);
    }

    /// <summary>
    /// An upload that falls due while logged out is given up, and logging in does not bring it
    /// back. The next change sends the whole record, so 210 includes the first 5 coins as well.
    /// </summary>
    [Fact]
    public void ChangesWhileLoggedOutAreNotUploadedUntilALaterChange()
    {
        _u.AddCoin(5);
        _host.StepSeconds(21);
        Assert.Empty(_uploadsCoin);
        Assert.Equal(1, _writes);

        _runtime.GetAccount().IsLogin = true;
        _host.StepSeconds(21);
        Assert.Empty(_uploadsCoin);
        _u.AddCoin(5);
        _host.StepSeconds(21);
        Assert.Equal([210], _uploadsCoin);
    }

    [Fact]
    public void AFailedWriteKeepsTheRecordDirtyAndTheNextPassRetries()
    {
        _failNext = _ => throw new IOException("disk full");
        _u.AddCoin(7);
        _host.StepSeconds(1.05);
        Assert.True(_host.Logs.Contains("Failed to save file"));
        Assert.True(_logic.DirtyLocal);
        // The exception came before the replacement and this was the first save, so no file is
        // there at all.
        Assert.False(File.Exists(_runtime.GetUserDataFilePath()));

        _host.StepSeconds(1.05);
        Assert.False(_logic.DirtyLocal);
        Assert.Equal(207, CoinOnDisk());
    }

    [Fact]
    public void ForcedSavesActAtOnce()
    {
        _runtime.GetAccount().IsLogin = true;
        _u.AddCoin(1);

        Force(SaveType.Local);
        Assert.Equal((1, 0), (_writes, _uploadsCoin.Count));
        Assert.False(_logic.DirtyLocal);
        Assert.True(_logic.DirtyServer);

        // A server save leaves the file alone: writes stay at 1 while uploads go to 1.
        Force(SaveType.Server);
        Assert.Equal((1, 1), (_writes, _uploadsCoin.Count));
        Assert.False(_logic.DirtyServer);

        // Local and server: the file is written before the upload is asked for.
        _u.AddCoin(1);
        int coinOnDiskAtUpload = -1;
        EventManager.Instance!.Listen<AccountEvents.SaveCloudUserData>(_ => coinOnDiskAtUpload = CoinOnDisk());
        Force(SaveType.LocalAndServer);
        Assert.Equal((2, 2), (_writes, _uploadsCoin.Count));
        // 202 is 200 plus the two single coins; an upload asked for before the write would have
        // seen 201.
        Assert.Equal(202, coinOnDiskAtUpload);
        Assert.False(_logic.DirtyLocal || _logic.DirtyServer);

        // Another value does nothing.
        _u.AddCoin(1);
        Force((SaveType)3);
        Assert.Equal((2, 2), (_writes, _uploadsCoin.Count));
        Assert.True(_logic.DirtyLocal && _logic.DirtyServer);
    }

    /// <summary>
    /// The request clears the server flag although nothing is sent, just as the timed pass does.
    /// The local flag stays set, so the file is still written later.
    /// </summary>
    [Fact]
    public void ForcedServerSaveWhileLoggedOutSendsNothingAndClearsTheFlag()
    {
        _u.AddCoin(1);
        Force(SaveType.Server);
        Assert.Empty(_uploadsCoin);
        Assert.False(_logic.DirtyServer);
        Assert.True(_logic.DirtyLocal);
    }

    [Fact]
    public void ANewHighestClearedLevelIsSavedAtOnce()
    {
        _u.ClearLevel(1);
        Assert.Equal(1, _writes);
        var copy = new UserData();
        copy.LoadFromFile(_runtime.GetUserDataFilePath());
        Assert.Equal(1, copy.MaxClearLevel);
        // The flag and count came after the forced save; the autosave stores them.
        Assert.False(copy.HasPassedLevel(1));
        _host.StepSeconds(1.05);
        copy.LoadFromFile(_runtime.GetUserDataFilePath());
        Assert.True(copy.HasPassedLevel(1));
    }

    [Fact]
    public void IncreaseVersionSetsNoFlag()
    {
        // Raising the version tells no listener, so neither flag is set. The merge below does mark
        // the record, even with null as the other side.
        _u.IncreaseVersion();
        Assert.False(_logic.DirtyLocal || _logic.DirtyServer);
        _u.Merge(null, UserData.MergeTypeUseLocal);
        Assert.True(_logic.DirtyLocal && _logic.DirtyServer);
    }
}
