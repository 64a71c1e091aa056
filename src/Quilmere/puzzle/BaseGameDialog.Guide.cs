using System.Collections;
using System.Numerics;
using GameGuide;
using Quilmere.Engine;

/// <summary>
/// Level 1's guide (a hand drawing "new" over a darkened screen), the pet beside the board and the wiggle of the
/// hint buttons after ten seconds without progress.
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

    public const float PetReturnDelay = 3.33f;
    public const float IdleAttractDelay = 10f;
    public const float GuideHandWait = 1f;
    public const float GuideHandFade = 0.5f;
    public const float GuideHandMove = 1f;
    public const string Level1CaptionId = "TID_GUIDE_FIRST_LEVEL";

    // ---------------------------------------------------------------- first-level guide

    /// <summary>The first opening of level 1 stores its record; the hand plays while the record says Enter.</summary>
    protected virtual void DoGuide1()
    {
        var guides = Data?.GameGuideDics;
        if (guides == null) return;
        if (!guides.ContainsKey(Level1GuideKey))
        {
            guides[Level1GuideKey] = new GameGuideStsteInfo(0, GameGuideState.Enter);
            Data!.MarkDirty();
        }
        if (guides[Level1GuideKey].state != GameGuideState.Enter) return;
        var v = GameView;
        if (v == null) return;
        v.tipTrans?.SceneObject.SetActive(false);
        UIKit.SetText(v.guidText, Translate(Level1CaptionId));
        this.SafeKillRoutine(ref guid1Anim);
        guid1Anim = StartRoutine(Guid1Anim());
        v.areaMask?.Show();
        AreaMask.BringObjectToFront(v.areaMask, v.selectAreaView?.SceneObject);
        AreaMask.BringObjectToFront(v.areaMask, v.targetAreaTrans?.SceneObject);
        AreaMask.BringObjectToFront(v.areaMask, v.guideRoot?.SceneObject);
    }

    /// <summary>The hand's loop: fade in at N, slide to E and W, fade out; until stopped.</summary>
    protected IEnumerator Guid1Anim()
    {
        yield return new WaitForSeconds(GuideHandWait);
        var v = GameView;
        var wheel = v?.selectAreaView;
        var group = v?.catTouch;
        if (v == null || wheel == null || group == null) yield break;
        var n = wheel.GetLetterView(Level1Word[0]);
        var e = wheel.GetLetterView(Level1Word[1]);
        var w = wheel.GetLetterView(Level1Word[2]);
        if (n == null || e == null || w == null) yield break;
        var hand = group.Transform;
        group.SceneObject.SetActive(true);
        if (v.guidLine is { } line)
        {
            // The line lives over the wheel, so the letters' wheel positions are drawn in its own space.
            line.SetPoints(new[] { n, e, w }.Select(l => ToPoint(line.Transform.InverseTransformPoint(l.Transform.Position))).ToList());
            line.SceneObject.SetActive(true);
        }
        hand.Position = n.Transform.Position;
        v.guideRoot?.SceneObject.SetActive(true);
        while (true)
        {
            hand.KillTweens();
            Tweens.KillTarget(group);
            hand.Position = n.Transform.Position;
            group.Alpha = 0;
            group.TweenAlpha(1, GuideHandFade);
            yield return new WaitForSeconds(GuideHandFade);
            hand.TweenPosition(e.Transform.Position, GuideHandMove).SetEase(Ease.InSine);
            yield return new WaitForSeconds(GuideHandMove);
            hand.TweenPosition(w.Transform.Position, GuideHandMove);
            yield return new WaitForSeconds(GuideHandMove);
            group.TweenAlpha(0, GuideHandFade);
            yield return new WaitForSeconds(GuideHandFade);
        }
    }

    private static Vector2 ToPoint(Vector3 p) => new(p.X, p.Y);

    /// <summary>Stops the hand where it is and hides it.</summary>
    protected void StopGuide1()
    {
        this.SafeKillRoutine(ref guid1Anim);
        var group = GameView?.catTouch;
        if (group == null) return;
        group.Transform.KillTweens();
        Tweens.KillTarget(group);
        group.SceneObject.SetActive(false);
    }

    /// <summary>A right word on level 1 ends the hand; "new" also holds touches until its letters land.</summary>
    protected virtual void OnLevel1Right(bool isNew)
    {
        StopGuide1();
        if (isNew) SetTouchEnabled(false);
    }

    protected virtual void OnLevel1NewLanded()
    {
        var guides = Data?.GameGuideDics;
        if (guides == null) return;
        guides[Level1GuideKey] = new GameGuideStsteInfo(0, GameGuideState.Finish);
        Data!.MarkDirty();
        DoGuide2();
    }

    /// <summary>The guide's end: touches back, everything raised goes back under the mask, the mask goes.</summary>
    protected virtual void DoGuide2()
    {
        StopGuide1();
        SetTouchEnabled(true);
        var v = GameView;
        if (v == null) return;
        var wheel = v.selectAreaView;
        var n = wheel?.GetLetterView(Level1Word[0]);
        if (n != null && wheel!.content != null && n.Transform.Parent != wheel.content.Transform)
            n.Transform.SetParent(wheel.content, true);
        AreaMask.RestoreAllObjectsToBack(v.areaMask);
        v.guideRoot?.SceneObject.SetActive(false);
        v.areaMask?.Hide();
    }

    /// <summary>True while the hand's routine runs.</summary>
    public bool IsGuide1Running => guid1Anim != null && !guid1Anim.IsDone;

    // ---------------------------------------------------------------- pet

    protected virtual void OnPetButtonClick()
    {
        PlayPetAnim(PetAnim.Well);
        TAManager.Instance?.LogTapPet();
        PlaySound("e_cat_meow", 1f);
    }

    /// <summary>Shows the reaction's object and plays its animation; any reaction but idle goes back to idle later.</summary>
    protected virtual void PlayPetAnim(PetAnim anim)
    {
        var v = GameView;
        if (v == null) return;
        SceneObject?[] pets = [v.petIdle, v.petWell, v.petBlink, v.petDislike];
        foreach (var p in pets) p?.SetActive(false);
        var shown = pets[(int)anim];
        if (shown == null) return;
        shown.SetActive(true);
        var skeleton = shown.GetComponent<SkeletonAnimation>() ?? shown.GetComponentInChildren<SkeletonAnimation>();
        string clip = anim == PetAnim.Well ? PetWellClip : PetStandbyClip;
        skeleton?.SetAnimation(0, clip, anim == PetAnim.Idle);
        CurrentPetAnim = anim;
        // Each reaction's own return is kept: a later reaction is cut short by an earlier one's return.
        if (anim != PetAnim.Idle)
            this.Delay(PetReturnDelay, () => { if (EngineObject.IsAlive(this)) PlayPetAnim(PetAnim.Idle); });
    }

    public const string PetStandbyClip = "pet-standby";
    public const string PetWellClip = "pet-feel well";

    public PetAnim CurrentPetAnim { get; private set; }

    // ---------------------------------------------------------------- idle attract

    /// <summary>The three hint buttons wiggle one after another; built paused.</summary>
    protected virtual void BuildIdleAttract()
    {
        var v = GameView;
        seq?.Kill();
        seq = Tweens.Sequence().SetAutoKill(false).SetLoops(-1);
        foreach (var anim in new[] { v?.mHint1StandstillAnim, v?.mHint2StandstillAnim, v?.mHint3StandstillAnim })
        {
            var a = anim;
            seq.AppendCallback(() => { if (EngineObject.IsAlive(a)) a!.Play(); });
            float len = a?.DefaultClip?.Length ?? 0f;
            seq.AppendInterval(len > 0 ? len : 0.5f);
        }
        seq.Pause();
        lastTime = 0;
    }

    protected override void Update()
    {
        base.Update();
        UpdateIdleAttract(Time.DeltaTime);
    }

    private void UpdateIdleAttract(float dt)
    {
        if (seq == null) return;
        if (lastTime > IdleAttractDelay)
        {
            if (!seq.IsPlaying) seq.Play();
            return;
        }
        if (seq.IsPlaying)
        {
            seq.Rewind();
            seq.Pause();
        }
        lastTime += dt;
    }

    /// <summary>True while the hint buttons wiggle.</summary>
    public bool IsIdleAttractPlaying => seq != null && seq.IsPlaying;

    public float IdleTime => lastTime;
}
