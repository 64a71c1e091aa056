using System.Collections;
using Quilmere.Engine;
using SaveType = UserDataEvents.ForceSaveUserData.SaveType;

namespace game.controller;

/// <summary>
/// Autosave: writes the save record to "userdata.dat" at most once a second after a change, uploads it at most
/// once every 20 seconds while logged in, and carries out forced saves. A failed write keeps the record dirty,
/// so the next pass tries again.
/// </summary>
public class UserDataLogic : LogicBase
{
    public const float AutoSaveToLocalInterval = 1.0f;
    public const float AutoSaveToServerInterval = 20.0f;

    private bool _dirtyLocal;
    private bool _dirtyServer;
    private UserData? _listenedTo;

    internal bool DirtyLocal => _dirtyLocal;
    internal bool DirtyServer => _dirtyServer;

    public override void registerEvents()
    {
        _listenedTo = GameRuntime.Instance?.GetUserData();
        _listenedTo?.AddDirtyListener(OnDirty);
        GetEventComp().Listen<UserDataEvents.ForceSaveUserData>(OnForceSave);
        StartRoutine(LocalLoop());
        StartRoutine(ServerLoop());
    }

    private void OnDirty()
    {
        _dirtyLocal = true;
        _dirtyServer = true;
    }

    protected override void OnDestroy()
    {
        _listenedTo?.RemoveDirtyListener(OnDirty);
        base.OnDestroy();
    }

    private IEnumerator LocalLoop()
    {
        var wait = new WaitForSecondsRealtime(AutoSaveToLocalInterval);
        while (true)
        {
            if (_dirtyLocal) _dirtyLocal = !DoSaveToLocal();
            yield return wait;
        }
    }

    private IEnumerator ServerLoop()
    {
        var wait = new WaitForSecondsRealtime(AutoSaveToServerInterval);
        while (true)
        {
            if (_dirtyServer)
            {
                // Not retried: a change made while logged out goes up with the next change.
                DoSaveToServer();
                _dirtyServer = false;
            }
            yield return wait;
        }
    }

    private void OnForceSave(UserDataEvents.ForceSaveUserData e)
    {
        switch (e.type)
        {
            case SaveType.Local:
                ForceSaveToLocal();
                break;
            case SaveType.Server:
                ForceSaveToServer();
                break;
            case SaveType.LocalAndServer:
                ForceSaveToLocal();
                ForceSaveToServer();
                break;
        }
    }

    /// <summary>True when the record was written (or there is none to write).</summary>
    public bool DoSaveToLocal()
    {
        var runtime = GameRuntime.Instance;
        var userData = runtime?.GetUserData();
        if (runtime == null || userData == null) return true;
        return userData.SaveToFile(runtime.GetUserDataFilePath());
    }

    /// <summary>Hands the record to the account controller for upload; only while logged in.</summary>
    public void DoSaveToServer()
    {
        var runtime = GameRuntime.Instance;
        var account = runtime?.GetAccount();
        var userData = runtime?.GetUserData();
        if (account == null || !account.IsLogin || userData == null) return;
        GetEventComp().Send(AccountEvents.SaveCloudUserData.Create(account, userData));
    }

    public void ForceSaveToLocal() => _dirtyLocal = !DoSaveToLocal();

    public void ForceSaveToServer()
    {
        DoSaveToServer();
        _dirtyServer = false;
    }
}
