using GameGuide;
using Quilmere.Engine;

/// <summary>
/// The hints and boosters, the piggy bank and the first-level guide, the pet and the idle attract: named here so
/// the level screen's flow calls them in its order; their behaviour comes with those features.
/// </summary>
public partial class BaseGameDialog
{
    // ---- hints, ad slot, boosters
    protected virtual void OnRvButtonClick() { }
    protected virtual void OnHint1ButtonClick() { }
    protected virtual void OnHint2ButtonClick() { }
    protected virtual void OnHint3ButtonClick() { }
    protected virtual void OnHint2Target(TargetAreaLetterView? cell) { if (state == State.WAIT_SELECT_TARGET) state = State.PLAY; }
    protected virtual void InitRvSlot() { }
    protected virtual void RefreshBoosters() { }
    protected virtual void ListenFreeHints() { }
    public virtual void ShowRvSlot(bool immediately) { }
    public virtual void HideRvSlot(bool immediately) { }

    // ---- piggy bank
    protected virtual void CheckPiggyBankButtonState() { }
    protected virtual void InitPiggyBank() { }
    protected virtual void AddPiggyBankReward(int value) { }
    protected virtual void CheckPiggyBankReward(Action onDone) => onDone();

    // ---- first-level guide, pet, idle attract: BaseGameDialog.Guide.cs
}
