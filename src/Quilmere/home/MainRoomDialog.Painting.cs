/*
 * Takes the home screen into painting mode and out again, with dialogState as the switch that the
 * click handlers and their delayed steps share. Entering plays the buy icons and task buttons out,
 * then shows the slots' change buttons; the back button, the task button and LeavePaintingAtOnce
 * each undo this in their own way. The state is set before the first clip starts, so a delayed
 * step that rechecks it can drop out when the mode has changed meanwhile. RegisterFirstBuyStep
 * stands apart and ties the tutorial to a slot's buy icon.
 */
using common.events;
using Quilmere.Engine;

/// <summary>Painting mode: every bought slot offers its change button in place of its buy icon.</summary>
public partial class MainRoomDialog
{
    public const string PaintBackSound = "e_m_paintingback_btn";

    public void OnPaintButtonClick()
    {
        // Painting starts only from these two states, so a second tap while the clips run does
        // nothing.
        if (dialogState is not (State.Idle or State.PlayingStory)) return;
        var v = View;
        PlaySound(MenuSound, 1f);
        dialogState = State.Painting;
        float t1 = GameUtils.PlayAnim(v?.paintButton?.SceneObject, ButtonDisappearClip);
        GameUtils.PlayAnim(v?.DayChallengeButton?.SceneObject, ButtonDisappearClip);
        this.Delay(t1, () =>
        {
            // The mode may have ended during the clip; without this test paintBackButton would
            // appear outside painting mode.
            if (dialogState != State.Painting) return;
            v?.paintButton?.SceneObject.SetActive(false);
            v?.paintBackButton?.SceneObject.SetActive(true);
            GameUtils.PlayAnim(v?.paintBackButton?.SceneObject, ButtonAppearClip);
            GameUtils.PlayAnim(v?.mRoomPrint?.SceneObject, ButtonAppearClip);
        });
        // Each clip started overwrites t2, so the wait is the length returned last, not a sum or a
        // maximum; with both maps empty it stays 0.
        float t2 = 0;
        foreach (var b in taskBtnMap.Values)
            if (b.SceneObject.ActiveInHierarchy) t2 = GameUtils.PlayAnim(b.SceneObject, ButtonDisappearClip);
        foreach (var s in slotsMap.Values) t2 = GameUtils.PlayAnim(s.iconButton?.roomButtonRoot, ButtonDisappearClip);
        this.Delay(t2, () =>
        {
            if (dialogState != State.Painting) return;
            UpdateAndShowChangeButton();
            TAManager.Instance?.LogTapPaint(CountBareSlots());
        });
    }

    /// <summary>The number of slots of the room on show that are not bought.</summary>
    public int CountBareSlots()
    {
        // Stays 0 when Rooms is null, as the traversal is then skipped.
        int n = 0;
        Rooms?.TraverseRoomSlotData(r => { if (r.curFurnitureLabel == RoomSlotData.LabelBare) n++; });
        return n;
    }

    /// <summary>0 (locked) for a bare slot, 3 when the premium variant is paid or free, 2 while it is still to be paid.</summary>
    public static int ChangeButtonCount(RoomSlotData record)
    {
        // Bare is tested first: a bare slot whose unlockedType is UseStar gives 0, not 3. A bought
        // slot with another mode and neither flag set gives 2.
        if (record.curFurnitureLabel == RoomSlotData.LabelBare) return 0;
        return record.costDiamonds || record.watchedAds || record.unlockedType == RoomSlotUnlockMode.UseStar ? 3 : 2;
    }

    public void UpdateAndShowChangeButton()
    {
        Rooms?.TraverseRoomSlotData(record =>
        {
            // The model may hold a record with no live slot or icon button on screen; it is passed
            // over.
            if (!slotsMap.TryGetValue(record.slotName, out var slot) || !EngineObject.IsAlive(slot) || slot.iconButton == null) return;
            slot.iconButton.SetChangeButtonView(ChangeButtonCount(record));
            GameUtils.PlayAnim(slot.iconButton.paintingButtonRoot, ButtonAppearClip);
        });
    }

    public void OnPaintBackButtonClick()
    {
        if (dialogState != State.Painting) return;
        var v = View;
        PlaySound(PaintBackSound, 1f);
        // Must be set before the delayed steps run, because ShowPaintButton returns at once while
        // the state is Painting.
        dialogState = State.Idle;
        float t1 = GameUtils.PlayAnim(v?.paintBackButton?.SceneObject, ButtonDisappearClip);
        GameUtils.PlayAnim(v?.mRoomPrint?.SceneObject, ButtonDisappearClip);
        this.Delay(t1, () => ShowPaintButton(true));
        float t2 = HideChangeButtons();
        this.Delay(t2, () =>
        {
            // If painting has started again during the wait, redrawing the normal slot view would
            // disturb the change buttons.
            if (dialogState == State.Painting) return;
            UpdateRoomSlotView();
            // Comes after UpdateRoomSlotView, so bought slots end up interactable whatever that
            // call set.
            Rooms?.TraverseRoomSlotData(record =>
            {
                if (record.curFurnitureLabel != RoomSlotData.LabelBare && slotsMap.TryGetValue(record.slotName, out var slot)
                    && EngineObject.IsAlive(slot) && slot.slotButton != null)
                    slot.slotButton.Interactable = true;
            });
        });
    }

    public void OnTaskButtonClick()
    {
        TAManager.Instance?.LogTapTask();
        if (dialogState != State.Painting)
        {
            Send(SceneEvents.OpenTaskDialog.Create());
            return;
        }
        // From painting mode the task dialog is asked for only after the change buttons' clips, so
        // the mode is left first.
        dialogState = State.Idle;
        float t1 = GameUtils.PlayAnim(View?.paintBackButton?.SceneObject, ButtonDisappearClip);
        this.Delay(t1, () => ShowPaintButton(false));
        float t2 = HideChangeButtons();
        this.Delay(t2, () =>
        {
            // The buy icons come back first: painting mode hid them.
            UpdateRoomSlotView();
            foreach (var b in taskBtnMap.Values)
                if (b.SceneObject.ActiveInHierarchy) GameUtils.PlayAnim(b.SceneObject, ButtonAppearClip);
            foreach (var s in slotsMap.Values) GameUtils.PlayAnim(s.iconButton?.roomButtonRoot, ButtonAppearClip);
            Send(SceneEvents.OpenTaskDialog.Create());
        });
    }

    private void ShowPaintButton(bool withCalendar)
    {
        // Callers reach this after a delay, and painting may have begun again by then; swapping
        // the buttons would then hide the way back.
        if (dialogState == State.Painting) return;
        var v = View;
        v?.paintBackButton?.SceneObject.SetActive(false);
        v?.paintButton?.SceneObject.SetActive(true);
        GameUtils.PlayAnim(v?.paintButton?.SceneObject, ButtonAppearClip);
        if (withCalendar) GameUtils.PlayAnim(v?.DayChallengeButton?.SceneObject, ButtonAppearClip);
    }

    // Returns the length of the last clip started.
    private float HideChangeButtons()
    {
        float t = 0;
        foreach (var s in slotsMap.Values) t = GameUtils.PlayAnim(s.iconButton?.paintingButtonRoot, ButtonDisappearClip);
        return t;
    }

    /// <summary>Painting mode ends at once when the room is entered again.</summary>
    private void LeavePaintingAtOnce()
    {
        if (dialogState != State.Painting) return;
        // Set before ShowPaintButton, whose guard would otherwise return. The change buttons are
        // then switched off directly, with no clip to wait for.
        dialogState = State.Idle;
        ShowPaintButton(false);
        foreach (var s in slotsMap.Values) s.iconButton?.paintingButtonRoot?.SetActive(false);
    }

    /// <summary>
    /// Registers the tutorial's first step on the first slot of the room that offers its buy icon, while that step
    /// is still to come.
    /// </summary>
    private void RegisterFirstBuyStep()
    {
        // Only a stored 0 goes on; a missing User counts as 1, so no step is registered.
        if ((User?.WhichGameGuideDone ?? 1) != 0) return;
        RoomSlot? first = null;
        Rooms?.TraverseRoomSlotData(record =>
        {
            // The traversal cannot be broken off, so later records are skipped once a slot is
            // found.
            if (first != null || !slotsMap.TryGetValue(record.slotName, out var slot) || !EngineObject.IsAlive(slot)) return;
            var icon = slot.iconButton;
            if (icon != null && (Shown(icon.icon_paint) || Shown(icon.icon_add))) first = slot;
        });
        var button = first?.iconButton;
        if (button?.SceneObject.RectTransform is not { } area) return;
        // The search accepted this slot because one of the two icons was shown, so when icon_paint
        // is not, icon_add is present.
        var tap = Shown(button.icon_paint) ? button.icon_paint! : button.icon_add!;
        SelectPanelTemplate.AddFirstBuyStep(Transform, area, tap);
    }

    /// <summary>
    /// Reads the button's own active flag, so an inactive parent does not make it count as hidden.
    /// </summary>
    private static bool Shown(Button? b) => b != null && b.SceneObject.ActiveSelf;
}
