using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// The moments in which the renovation moves on: stars flying to what they pay, the progress pop-up after a task,
/// and the room-finished sequence (completion dialog, bare room, the furniture coming back in purchase order, the
/// offer of the next room).
/// </summary>
public partial class MainRoomDialog
{
    public const string StarFlySound = "e_star_fly";
    public const string GetRewardSound = "e_get_reward";
    public const string FurnitureAnimSound = "e_furniture_anim";
    public const float StarGap = 0.15f, StarFlyBase = 0.7f, StarFlySpeed = 20f, StarLandWait = 0.3f;
    public const float StarFromScale = 1f, StarToScale = 0.5f, StarMaxScale = 1.5f, StarRound = -1.5f;
    // Canvas pixels per camera unit: the 1280-high reference canvas is 12.8 units of the UI camera.
    public const float PixelsPerUnit = 100f;
    public const float CloseClipDelay = 1.5f, ReplayStart = 0.3f, NextRoomDelay = 0.5f;

    private RoomFinishInputHold? _inputHold;

    /// <summary>Seconds a star takes between two world positions: distance in camera units / 20 + 0.7.</summary>
    public static float StarFlyTime(Vector3 from, Vector3 to) => Vector3.Distance(from, to) / PixelsPerUnit / StarFlySpeed + StarFlyBase;

    /// <summary>The pause after the k-th replayed piece (k from 0): 0.8 s after the first three, 0.4 s to the 7th, then 0.1 s.</summary>
    public static float ReplayGap(int k) => k <= 2 ? 0.8f : k <= 6 ? 0.4f : 0.1f;

    /// <summary>When each of <paramref name="pieces"/> pieces shows and when the next room is offered, counted from the dialog's end.</summary>
    public static float[] ReplaySchedule(int pieces, out float nextRoom)
    {
        var at = new float[Math.Max(0, pieces)];
        float d = 0;
        for (int k = 0; k < at.Length; k++)
        {
            at[k] = ReplayStart + d;
            d += ReplayGap(k);
        }
        nextRoom = ReplayStart + d + NextRoomDelay;
        return at;
    }

    public void PlayStartFlyAnimation_IconButton(string? slotName, int starCount, Action? OnComplete)
    {
        if (starCount <= 0)
        {
            OnComplete?.Invoke();
            return;
        }
        if (slotName == null || !slotsMap.TryGetValue(slotName, out var slot) || !EngineObject.IsAlive(slot)) return;
        var icon = slot.iconButton;
        var target = icon?.starIconTrn ?? icon?.Transform ?? slot.Transform;
        FlyStars(target, starCount, () =>
        {
            if (!EngineObject.IsAlive(this)) return;
            ShowBurst(icon?.starFx);
            this.Delay(StarLandWait, () => EndFlight(OnComplete));
        });
    }

    public void PlayStartFlyAnimation_TaskButton(int taskID, int starCount, Action? OnComplete)
    {
        if (starCount <= 0)
        {
            OnComplete?.Invoke();
            return;
        }
        if (!taskBtnMap.TryGetValue(taskID, out var button) || !EngineObject.IsAlive(button))
        {
            // The task is paid whether or not the room shows its button: let it go on without the flight.
            Log.Warning($"home screen: room {Rooms?.InterDataRoomID ?? -1} has no button for task {taskID}");
            OnComplete?.Invoke();
            return;
        }
        FlyStars(button.starIconTrns ?? button.Transform, starCount, () =>
        {
            if (EngineObject.IsAlive(this)) EndFlight(OnComplete);
        });
    }

    private void FlyStars(Transform target, int starCount, Action lastLanded)
    {
        PlaySound(StarFlySound, 1f);
        View?.roomRootMask?.SetActive(true);
        var counter = GameStarView.Current;
        var from = counter?.iconTrans?.Position ?? counter?.Transform.Position ?? Vector3.Zero;
        var to = target.Position;
        float duration = StarFlyTime(from, to);
        for (int i = 0; i < starCount - 1; i++)
            Send(UIEvents.PlayFlyStarAnim.Create(from, to, duration, null, i * StarGap, StarFromScale, StarToScale, StarMaxScale, StarRound, false));
        SetTouchEnabled(false);
        Send(UIEvents.PlayFlyStarAnim.Create(from, to, duration, lastLanded, (starCount - 1) * StarGap, StarFromScale, StarToScale, StarMaxScale, StarRound, false));
    }

    private static void ShowBurst(SceneObject? burst)
    {
        if (burst == null) return;
        burst.SetActive(true);
        foreach (var p in burst.GetComponentsInChildren<ParticleEmitter>()) p.Play();
    }

    private void EndFlight(Action? onComplete)
    {
        if (!EngineObject.IsAlive(this)) return;
        View?.roomRootMask?.SetActive(false);
        PlaySound(GetRewardSound, 1f);
        SetTouchEnabled(true);
        onComplete?.Invoke();
    }

    /// <summary>After a task is paid: the pop-up runs to the new count, then the room finishes when it was the last task.</summary>
    public void OnRenovationProgressUpdate()
    {
        SetTouchEnabled(false);
        var tasks = Tasks;
        int target = tasks?.GetFinishedTaskCount() ?? 0;
        bool roomDone = tasks != null && tasks.IsTaskQueueEmpty && !tasks.IsFinishedAllRoomTasks;
        void Done()
        {
            if (!EngineObject.IsAlive(this)) return;
            if (roomDone)
            {
                OnFinishThisRoom();
                tasks!.UpdateTaskData();
            }
            UpdateRoomSlotView();
            SetTouchEnabled(true);
        }
        if (mAnimRenovationProgressController == null) Done();
        else mAnimRenovationProgressController.AnimationUpadte(target, Done);
    }

    /// <summary>
    /// The room-finished sequence: input off, the completion dialog (which turns the room bare and closes itself),
    /// the screen's buttons leave, then the replay and the next-room offer; input comes back at the end.
    /// </summary>
    public void OnFinishThisRoom()
    {
        int roomId = Rooms?.InterDataRoomID ?? -1;
        Log.Info($"home screen: room {roomId} finished");
        _inputHold ??= SceneObject.GetComponent<RoomFinishInputHold>() ?? SceneObject.AddComponent<RoomFinishInputHold>();
        _inputHold.Hold();
        bool closed = false;
        Send(SceneEvents.OpenDecorateCompleteDialog.Create(roomId, () =>
        {
            if (closed) return;
            closed = true;
            if (!EngineObject.IsAlive(this))
            {
                _inputHold?.Release();
                return;
            }
            PlayFurnitureAddAnimInGotOrder(() =>
            {
                _inputHold?.Release();
                User?.ClearSlotUnlockOrderMap();
                int next = Rooms?.GetNextRoomId(roomId) ?? roomId;
                Send(SceneEvents.OpenChooseNextRoomDialog.Create(next, roomId, null, null, null));
            });
        }));
        // A completion dialog that goes without closing (the stack cleared under it) gives input back too.
        if (!closed) _inputHold.Watch(UIManager.Instance?.FindDialog<DecorateCompleteDialog>(), () => closed);
        this.Delay(CloseClipDelay, () => PlayAnimation(HomeTemplates.CloseClip, null));
    }

    /// <summary>Every slot shown bare, the fixed ones as they are; the model is left alone.</summary>
    public void ChangeRoomViewIntoDefault()
    {
        Rooms?.TraverseRoomSlotData(record =>
        {
            if (!slotsMap.TryGetValue(record.slotName, out var slot) || !EngineObject.IsAlive(slot)) return;
            if (record.unlockedType == RoomSlotUnlockMode.AlwaysLocked)
            {
                slot.InitFixedSlot(record);
                return;
            }
            record.Clone(out var bare);
            bare.curFurnitureLabel = RoomSlotData.LabelBare;
            slot.InitLockedSlot(bare);
        });
    }

    /// <summary>The room's furniture comes back piece by piece in the order it was bought, then the completion runs.</summary>
    public void PlayFurnitureAddAnimInGotOrder(Action? onComplete)
    {
        this.Delay(ReplayStart, () =>
        {
            float d = 0;
            int k = 0;
            User?.TraverseUnlockSlotOrder((slotName, _) =>
            {
                if (!slotsMap.TryGetValue(slotName, out var slot) || !EngineObject.IsAlive(slot)) return;
                if (Rooms == null || !Rooms.TryGetRoomSlotData(slotName, out var record) || record == null) return;
                // The clone carries the slot's present label, whatever the order recorded at purchase.
                record.Clone(out var piece);
                if (d <= 0) ShowReplayPiece(slot, piece);
                else this.Delay(d, () => ShowReplayPiece(slot, piece));
                d += ReplayGap(k);
                k++;
            });
            if (onComplete != null) this.Delay(d + NextRoomDelay, onComplete);
        });
    }

    private void ShowReplayPiece(RoomSlot slot, RoomSlotData piece)
    {
        if (!EngineObject.IsAlive(slot)) return;
        slot.InitUnlockedSlot(piece, true);
        PlaySlotSellectVFX(slot, true, FurnitureAnimSound, false, false);
    }
}

/// <summary>
/// Keeps UI input off for the room-finished sequence and makes sure it comes back: when the sequence ends, when the
/// completion dialog goes without closing, or when the home screen itself goes.
/// </summary>
public class RoomFinishInputHold : Behaviour
{
    private bool _held;
    private GameDialogBase? _watched;
    private Func<bool>? _closed;

    public bool Held => _held;

    public void Hold()
    {
        _held = true;
        UIManager.Instance?.SetEventSystemState(false);
    }

    public void Watch(GameDialogBase? dialog, Func<bool> closed)
    {
        _watched = dialog;
        _closed = closed;
    }

    public void Release()
    {
        _watched = null;
        _closed = null;
        if (!_held) return;
        _held = false;
        UIManager.Instance?.SetEventSystemState(true);
    }

    protected override void Update()
    {
        if (_watched is null) return;
        if (_closed?.Invoke() ?? false)
        {
            _watched = null;
            return;
        }
        if (!EngineObject.IsAlive(_watched)) Release();
    }

    protected override void OnDestroy()
    {
        Release();
        base.OnDestroy();
    }
}
