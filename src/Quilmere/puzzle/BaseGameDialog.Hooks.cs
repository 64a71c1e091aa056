using GameGuide;
using Quilmere.Engine;

/// <summary>
/// The hints and boosters, the piggy bank and the first-level guide, the pet and the idle attract: named here so
/// the level screen's flow calls them in its order; their behaviour comes with those features.
/// </summary>
public partial class BaseGameDialog
{
    public enum PetAnim
    {
        Idle = 0,
        Well = 1,
        Blink = 2,
        Dislike = 3,
    }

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

    // ---- first-level guide, pet, idle attract
    protected virtual void OnPetButtonClick() { }
    protected virtual void PlayPetAnim(PetAnim anim) { }
    protected virtual void BuildIdleAttract() { }

    /// <summary>The first opening of level 1 starts its guide record, which the judging of level 1 reads.</summary>
    protected virtual void DoGuide1()
    {
        var guides = Data?.GameGuideDics;
        if (guides == null || guides.ContainsKey(Level1GuideKey)) return;
        guides[Level1GuideKey] = new GameGuideStsteInfo(0, GameGuideState.Start);
        Data!.MarkDirty();
    }

    protected virtual void OnLevel1Right(bool isNew)
    {
        GameView?.catTouch?.SceneObject.SetActive(false);
        this.SafeKillRoutine(ref guid1Anim);
    }

    protected virtual void OnLevel1NewLanded()
    {
        var guides = Data?.GameGuideDics;
        if (guides == null) return;
        guides[Level1GuideKey] = new GameGuideStsteInfo(0, GameGuideState.Finish);
        Data!.MarkDirty();
    }
}
