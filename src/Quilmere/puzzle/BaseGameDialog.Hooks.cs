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
