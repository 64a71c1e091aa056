/*
 * Runs the choice panel and the effects played on a slot when its furniture changes.
 * ShowSelectPanel hands the panel a callback, OnSelectPanelShown, which brings up the mask and
 * clears the room's buttons away; CloseSelectPanel reverses this, and OnPressHit also puts the
 * saved variant back. UpdateSelectSlotView draws the variant on try, using the slot and label held
 * in Rooms. Effects asked for by event are kept in _slotEffects until they end or a newer one
 * cancels them, while the public effect methods play without being tracked. isBlinging records
 * whether the highlight material is switched on.
 */
using System.Numerics;
using common.events;
using Quilmere.Engine;

/// <summary>The choice panel's side of the home screen: opening and closing it, the slot preview and highlight, the slot effects.</summary>
public partial class MainRoomDialog
{
    public const string SelectOpenClip = "Ani-Main_Room_Select_Open";
    public const string SelectCloseClip = "Ani-Main_Room_Select_Close";
    public const string SelectOnSound = "m_selectpanel_on";
    public const string FurnitureAppearSound = "e_furniture_appear";
    public const string BlingDivide = "_DevidePar";
    public const string BlingAdd = "_AddPar";
    public const string BlingSwitch = "_Switch";
    public const float BlingDivideValue = 3.6f;
    public const float BlingAddValue = 0.85f;
    public const string FadeParam = "_Fade";
    public const string BackTexParam = "_BackTex";
    public const float FadeTime = 1f;
    public const float SparkleDelay = 0.1f;
    public const float SparklePerWidth = 20f;
    public const string ChoiceSuffix = "choice";
    public const string SelectSuffix = "select";

    // The pending steps of the slot effects under way; a new effect ends them (their completion runs at once).
    private readonly List<SlotEffect> _slotEffects = new();

    /// <summary>
    /// One tracked effect. Being in _slotEffects means its completion has not run yet; it is taken
    /// out of the list before Finish is called.
    /// </summary>
    private sealed class SlotEffect
    {
        /// <summary>
        /// Delayed steps to stop on a cancel: the sparkle, the material reset and the effect's own
        /// end.
        /// </summary>
        public readonly List<Routine> Routines = new();
        /// <summary>
        /// Each fade with the picture it runs on, so that a cancel can both stop the tween and
        /// reset the material.
        /// </summary>
        public readonly List<(Tween Tween, SpriteRenderer Image)> Fades = new();
        public Action? Finish;
    }

    public void ShowSelectPanel(string? slotName, string? snapLabel)
    {
        var v = View;
        if (v == null) return;
        v.newRoomEffect?.SetActive(false);
        Send(UIEvents.SetBuyCoinButtonState.Create(false));
        Send(UIEvents.SetBuyDiamondButtonState.Create(false));
        // The flag keeps the material from being set again while it is already on;
        // CloseSelectPanel clears it.
        if (!isBlinging && v.blingMat != null)
        {
            SetBling(v.blingMat, 1);
            isBlinging = true;
        }
        // The callback needs a non-null name for its log call, while Show still receives the slot
        // name as given.
        string slot = slotName ?? "";
        v.selectPanel?.Show(slotName, snapLabel, () => OnSelectPanelShown(slot));
    }

    /// <summary>
    /// Pass 1 to switch the highlight on and 0 to switch it off; the other two values are written
    /// again on both calls.
    /// </summary>
    private static void SetBling(Material m, float on)
    {
        m.SetFloat(BlingDivide, BlingDivideValue);
        m.SetFloat(BlingAdd, BlingAddValue);
        m.SetFloat(BlingSwitch, on);
    }

    private void OnSelectPanelShown(string slotName)
    {
        var v = View;
        // The view is read again because this runs as a callback, when it may be gone.
        if (v == null) return;
        v.selectMask?.SetActive(true);
        v.selectPanel?.SceneObject.SetActive(true);
        PlaySound(SelectOnSound, 1f);
        GameUtils.PlayAnim(v.dialogRoot?.SceneObject, SelectOpenClip);
        // Only the buttons that the current mode shows are played out: change buttons in painting
        // mode, otherwise buy icons and the active task buttons.
        if (dialogState == State.Painting)
        {
            foreach (var s in slotsMap.Values) GameUtils.PlayAnim(s.iconButton?.paintingButtonRoot, ButtonDisappearClip);
        }
        else
        {
            foreach (var s in slotsMap.Values) GameUtils.PlayAnim(s.iconButton?.roomButtonRoot, ButtonDisappearClip);
            foreach (var b in taskBtnMap.Values)
                if (b.SceneObject.ActiveInHierarchy) GameUtils.PlayAnim(b.SceneObject, ButtonDisappearClip);
        }
        TAManager.Instance?.LogTapBrush(slotName);
        // A tap the first tutorial step forwards reaches the buy icon before that step is saved as done; a free
        // slot opens its panel within that tap, so the next steps are asked for a frame later.
        this.Delay(0, () =>
        {
            Send(GameGuide.PlayGuideEvt.Create(GameGuide.GameGuideID.MainRoomGuideID, 2));
            Send(GameGuide.PlayGuideEvt.Create(GameGuide.GameGuideID.MainRoomGuideID, 3));
        });
    }

    /// <summary>Shows the variant on try on the selected slot, highlighted (or plain with <paramref name="changeBling"/>).</summary>
    public void UpdateSelectSlotView(bool changeBling)
    {
        var rooms = Rooms;
        if (rooms?.SelectSlot == null || !slotsMap.TryGetValue(rooms.SelectSlot, out var slot) || !EngineObject.IsAlive(slot)) return;
        SceneObject? template = null;
        // The answer must arrive during Send, since template is read right after it. Without one
        // the slot keeps its picture and only the material changes.
        Send(RoomLogicEvents.GetFurnitureImageByName.Create(rooms.SelectSlot, rooms.CurrentFurnitureLabel, (t, ok) => template = ok ? t : null));
        if (template != null) slot.SetFurnitureSlotButtonView(template, true);
        if (slot.furnitureImage != null) slot.furnitureImage.Material = changeBling ? uiDefault : View?.blingMat;
    }

    public void CloseSelectPanel()
    {
        var v = View;
        UpdateUI();
        Send(UIEvents.SetBuyCoinButtonState.Create(true));
        Send(UIEvents.SetBuyDiamondButtonState.Create(true));
        // A length of 0 or less means no close clip is playing, so the panel is switched off here
        // instead.
        if (GameUtils.PlayAnim(v?.dialogRoot?.SceneObject, SelectCloseClip) <= 0) v?.selectPanel?.SceneObject.SetActive(false);
        v?.selectMask?.SetActive(false);
        var rooms = Rooms;
        if (rooms?.SelectSlot == null || !slotsMap.TryGetValue(rooms.SelectSlot, out var slot) || !EngineObject.IsAlive(slot)) return;
        if (slot.furnitureImage != null)
        {
            slot.furnitureImage.Material = uiDefault;
            // Switches off the material and then the flag, so the next ShowSelectPanel sees false
            // and turns the highlight on again.
            if (isBlinging && v?.blingMat != null) SetBling(v.blingMat, 0);
            isBlinging = false;
        }
        rooms.selectPanelState = SelectPanelState.Closed;
    }

    /// <summary>A press on the mask around the panel drops an unconfirmed change; a purchase ends only with a confirmed variant.</summary>
    private void OnPressHit(RaycastResult? hit)
    {
        var v = View;
        var rooms = Rooms;
        // Only a hit on the mask object itself counts; a press on the panel or elsewhere is
        // ignored.
        if (hit is not { IsValid: true } h || v?.selectMask == null || h.SceneObject != v.selectMask) return;
        if (rooms == null || rooms.selectPanelState != SelectPanelState.Changing) return;
        Log.Info($"home screen: press on {h.SceneObject.Name} closes the choice panel");
        CloseSelectPanel();
        // The label must go back before UpdateSelectSlotView, which draws CurrentFurnitureLabel.
        // With A saved and B on try, the label returns to A and the slot is redrawn as A in the
        // plain material.
        if (rooms.TryGetRoomSlotData(rooms.SelectSlot, out var record) && record != null)
            rooms.CurrentFurnitureLabel = record.curFurnitureLabel;
        UpdateSelectSlotView(true);
        UpdateRoomSlotView();
    }

    private void OnPlaySlotChangedVFX(RoomViewEvents.PlaySlotChangedVFX e)
    {
        string? slotName = e.slotName;
        bool particles = e.useParticleFX, block = e.blockTouch, choice = e.useChoiceAnim, bare = e.useDefaultImage;
        var onComplete = e.OnComplete;
        if (slotName == null || !slotsMap.TryGetValue(slotName, out var slot) || !EngineObject.IsAlive(slot)) return;
        // The earlier effect's completion may turn touch on: it runs before this one turns it off.
        CancelSlotEffects();
        if (block) SetTouchEnabled(false);
        var effect = new SlotEffect();
        // The completion runs first and touch returns after it, so a blocking effect does not let
        // taps in before its completion has done its work.
        effect.Finish = () =>
        {
            onComplete?.Invoke();
            if (block && EngineObject.IsAlive(this)) SetTouchEnabled(true);
        };
        _slotEffects.Add(effect);
        float t = PlaySlotSellectVFX(slot, particles, particles ? FurnitureAppearSound : null, choice, bare, effect);
        // The end step is itself among the routines, so a cancel stops it and calls Finish
        // directly.
        effect.Routines.Add(this.Delay(t, () => EndSlotEffect(effect))!);
    }

    private void EndSlotEffect(SlotEffect effect)
    {
        // False means the effect has already ended or been cancelled; this keeps Finish from
        // running twice.
        if (!_slotEffects.Remove(effect)) return;
        effect.Finish?.Invoke();
    }

    /// <summary>Ends every slot effect under way: its pending steps are dropped, its picture is plain again, its completion runs now.</summary>
    private void CancelSlotEffects()
    {
        // The list is copied and emptied before any completion runs, because a completion may
        // start a new effect; that one joins the emptied list and does not change the array being
        // looped over.
        var pending = _slotEffects.ToArray();
        _slotEffects.Clear();
        foreach (var effect in pending)
        {
            foreach (var r in effect.Routines) StopRoutine(r);
            foreach (var (tween, image) in effect.Fades)
            {
                tween.Kill();
                // The delayed reset to uiDefault was among the routines just stopped, so without
                // this the picture would stay in its half-faded material.
                if (EngineObject.IsAlive(image)) image.Material = uiDefault;
            }
            effect.Finish?.Invoke();
        }
    }

    /// <summary>Plays the slot's effect by its kind (fade, own clip or none) and the sparkle; returns its length in seconds.</summary>
    public float PlaySlotSellectVFX(RoomSlot slot, bool useParticleFX, string? appearSound, bool useChoiceAnim, bool useDefaultImage) =>
        PlaySlotSellectVFX(slot, useParticleFX, appearSound, useChoiceAnim, useDefaultImage, null);

    /// <summary>
    /// With a null effect nothing is recorded, so CancelSlotEffects cannot stop what is started
    /// here. The sound plays before the record is looked up, and so is heard even when 0 is
    /// returned.
    /// </summary>
    private float PlaySlotSellectVFX(RoomSlot slot, bool useParticleFX, string? appearSound, bool useChoiceAnim, bool useDefaultImage, SlotEffect? effect)
    {
        if (!string.IsNullOrEmpty(appearSound)) PlaySound(appearSound, 1f);
        // The lookup goes by the scene object's name, so that name must equal the slot name in the
        // model.
        if (Rooms == null || !Rooms.TryGetRoomSlotData(slot.SceneObject.Name, out var record) || record == null) return 0;
        // Kind 3 fades without a background, 2 fades over another picture of the slot, 1 plays the
        // slot's own clip chosen by suffix, and any other kind takes no time.
        float result = SelectPanelView.EffectKindOf(record) switch
        {
            3 => PlayPaintSelectAnimation(slot, false, useDefaultImage, effect),
            2 => PlayPaintSelectAnimation(slot, true, useDefaultImage, effect),
            1 => GameUtils.PlayAnimWithSuffix(slot.slotTrans?.SceneObject, useChoiceAnim ? ChoiceSuffix : SelectSuffix),
            _ => 0,
        };
        if (useParticleFX)
        {
            // The sparkle is not part of the returned length. With a result of 0 the tracked
            // effect ends at once, and the sparkle still follows 0.1 s after the start, since a
            // normal end stops no routines.
            var r = this.Delay(SparkleDelay, () => PlaySparkle(slot));
            if (effect != null && r != null) effect.Routines.Add(r);
        }
        return result;
    }

    public float PlayPaintSelectAnimation(RoomSlot slot, bool hasBg, bool useDefaultImage) => PlayPaintSelectAnimation(slot, hasBg, useDefaultImage, null);

    private float PlayPaintSelectAnimation(RoomSlot slot, bool hasBg, bool useDefaultImage, SlotEffect? effect)
    {
        var v = View;
        var image = slot.furnitureImage;
        // With nothing to fade the full second is still returned, so callers keep the same timing.
        if (v == null || image == null) return FadeTime;
        Texture? back = null;
        if (hasBg)
        {
            // The background is the bare picture on request or when no last label is known,
            // otherwise the variant shown before.
            string label = useDefaultImage ? RoomSlotData.LabelBare : Rooms?.LastFurnitureLabel ?? RoomSlotData.LabelBare;
            SceneObject? template = null;
            Send(RoomLogicEvents.GetFurnitureImageByName.Create(slot.SceneObject.Name, label, (t, ok) => template = ok ? t : null));
            var old = template?.Transform.Find("Image")?.SceneObject.GetComponent<SpriteRenderer>();
            back = old?.Sprite?.Texture;
        }
        // Decided by the texture found, not by hasBg: when the old picture is missing, the fade
        // runs without a background.
        var source = back != null ? v.fadeMat_WithBG : v.fadeMat_NoBg;
        // A clone per fade keeps these parameters off the view's own material; a missing source is
        // replaced by a new material with the matching shader.
        var mat = source?.Clone() ?? new Material(back != null ? Shaders.FadeWithBackground : Shaders.FadeNoBackground);
        mat.SetFloat(FadeParam, 0);
        if (back != null) mat.SetTexture(BackTexParam, back);
        image.Material = mat;
        // InQuint starts very slowly: halfway, at 0.5 s, _Fade is only 0.5 to the fifth power,
        // about 0.03, so nearly all the change falls in the second half.
        var tween = mat.TweenFloat(FadeParam, 1, FadeTime).SetEase(Ease.InQuint);
        var r = this.Delay(FadeTime, () =>
        {
            if (EngineObject.IsAlive(image)) image.Material = uiDefault;
        });
        if (effect != null)
        {
            effect.Fades.Add((tween, image));
            if (r != null) effect.Routines.Add(r);
        }
        return FadeTime;
    }

    /// <summary>The sparkle over the slot's picture: as many particles as the picture is wide in effect widths, times 20.</summary>
    public int PlaySparkle(RoomSlot slot)
    {
        var fx = View?.slotSelectFX;
        var image = slot.furnitureImage;
        if (fx == null || image?.Sprite == null || !EngineObject.IsAlive(image)) return 0;
        var fxRect = fx.SceneObject.RectTransform;
        var parent = fx.Transform.Parent as RectTransform;
        // Both sizes are divisors below, so zero or negative ones end here with no particles.
        if (fxRect == null || parent == null || fxRect.SizeDelta.X <= 0 || fxRect.SizeDelta.Y <= 0) return 0;
        Vector2 size = image.Sprite.Size;
        // The parent stays inactive while it is resized and moved, and is active again before
        // Emit.
        parent.SceneObject.SetActive(false);
        float sx = size.X / fxRect.SizeDelta.X, sy = size.Y / fxRect.SizeDelta.Y;
        fx.ShapeScale = new Vector3(sx, sy, 0);
        // A picture 300 wide over an effect 200 wide gives sx 1.5 and 30 particles. Fractions are
        // dropped: 205 wide gives 20.5, so 20, and a picture under a twentieth of the effect's
        // width gives none.
        int count = (int)MathF.Truncate(sx * SparklePerWidth);
        parent.SizeDelta = size;
        // The parent takes the sprite's pivot before the picture's position, so that both
        // rectangles are placed from the same point and the sparkle covers the picture.
        parent.Pivot = image.Sprite.Pivot;
        parent.Position = image.Transform.Position;
        parent.LocalScale = slot.Transform.Parent?.LocalScale ?? Vector3.One;
        parent.SceneObject.SetActive(true);
        fx.Emit(count);
        return count;
    }
}
