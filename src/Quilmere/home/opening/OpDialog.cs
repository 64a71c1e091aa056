/*
 * Runs the opening story as a clock-driven sequence of five steps. Init starts the clock; Update
 * counts countdown down and calls PlayOp, which performs step showingOpNum, sets the next wait and
 * raises the number. Inside a step, delayed callbacks swap the panels under the cut and start the
 * narration, and follow-ups check the panel number because the story may have moved on. A tap can
 * end the wait by setting countdown to 0. Both endings, the last step and a confirmed skip, go
 * through Complete, which calls OnComplete once.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// The opening story of the first run: four picture panels with typed subtitles and narration, a cut between them,
/// over the story music. A tap hurries the subtitles and the narration along; the skip button asks first.
/// </summary>
public class OpDialog : GameViewDialogBase<OpView>
{
    public const string ResName = "Op_Dialog";
    public const string CutClip = "Ani-Op_cut";
    public const string Panel4Clip = "Ani-Op_4";
    public const string Music = "m_story_bgm";
    public const string RainSound = "e_story_rainning";
    public const string Voice1First = "m_story_op_1_1", Voice1Second = "m_story_op_1_2";
    public const string Voice2First = "m_story_op_2_1", Voice2Second = "m_story_op_2_2";
    public const string Voice3First = "m_story_op_3_1", Voice3Second = "m_story_op_3_2";
    public const string Voice4 = "m_story_op_4";

    public const float CutTime = 1.2f;
    /// <summary>
    /// Counted from the start of the step, cut included: of the 18 s, panels 2 and 3 are uncovered
    /// for 18 - 2 × 1.2 = 15.6 s.
    /// </summary>
    public const float PanelTime = 18f;
    public const float LastPanelTime = 14f;
    public const float FollowUpDelay = 2f;
    public const float VoiceFadeTime = 1f;
    public const float TapBlockTime = 1f;
    public const float Op2PanTime = 5f;
    public const float Op2BgScale = 1.24f;
    public static readonly Vector3 Op2BgPosition = new(-51.6f, -99.5f, 0);
    public const float Panel4AnimDelay = 2f;
    public const float ArtWidth = 720f, ArtHeight = 1280f;
    public const float SubtitleMargin = 30f;

    private static readonly Action Nothing = () => { };

    /// <summary>
    /// 0 before the first step, 1 to 4 for the panel on show, 5 once the closing step has begun. It
    /// already names the new panel while the cut still covers the change.
    /// </summary>
    public int showingOpNum;
    public int showingTextNum = 1;
    /// <summary>
    /// Gates taps on the screen only; the skip button works without it.
    /// </summary>
    public bool canSkip;
    public float countdown;
    public AudioPlayer? voice;
    public Action? OnComplete;

    private bool _running;
    private bool _ended;
    private Tweener? _voiceFade;
    private Tweener? _bgScale;
    private Tweener? _bgMove;

    public bool IsEnded => _ended;

    public override bool IsIgnoreBlackBG => true;

    public void Init(Action? OnComplete)
    {
        this.OnComplete = OnComplete;
        var v = View;
        v?.screenBtn?.OnClick.SetListener(NextAnim);
        v?.mSkipBtn?.OnClick.SetListener(SkipAnim);
        countdown = 0;
        AudioManager.Instance?.PlayBGM(Music, true, 1f);
        InitUI();
        DoFix();
        _running = true;
    }

    /// <summary>The uniform scale that makes the 720 × 1280 artwork cover a screen of this size.</summary>
    public static float ArtScale(Vector2 screen) => MathF.Max(screen.X / ArtWidth, screen.Y / ArtHeight);

    public void InitUI()
    {
        var ui = UIManager.Instance;
        // A 1080 × 2400 screen gives max(1.5, 1.875) = 1.875: the art is 1350 wide and overflows
        // the sides rather than leaving a gap above or below.
        float s = ArtScale(ui != null ? ui.GetScreenSize() : new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight));
        foreach (var root in View?.panelRoots ?? [])
            if (root != null) root.LocalScale = new Vector3(s, s, 1);
    }

    /// <summary>Subtitle backgrounds reach under the bottom safe area.</summary>
    public void DoFix()
    {
        float bottom = UIManager.Instance?.DeviceBottomSafeAreaHeight ?? 0;
        if (bottom <= 0) return;
        // Adds to the present size, so a second call would enlarge the backgrounds again. A safe
        // area of 34 adds 34 + 30 = 64 to the height.
        foreach (var bg in View?.subtitleBgs ?? [])
            if (bg != null) bg.SizeDelta += new Vector2(0, bottom + SubtitleMargin);
    }

    protected override void Update()
    {
        base.Update();
        if (!_running) return;
        if (countdown > 0) countdown -= Time.DeltaTime;
        else PlayOp();
    }

    public void PlayOp()
    {
        var v = View;
        switch (showingOpNum)
        {
            case 0:
                ShowCut();
                // No panel has to be hidden first, so this one is shown at once and its voice
                // waits for one cut time, not two.
                SetShown(v?.op1, true);
                v?.op1Text?.StartEffect(CutTime, Nothing);
                canSkip = false;
                this.Delay(CutTime, () =>
                {
                    HideCut();
                    PlayVoice(Voice1First, Voice1Second, 1);
                    canSkip = true;
                });
                countdown = PanelTime;
                break;
            case 1:
                ChangeOp(v?.op1, v?.op2, v?.op2Text, CutTime, Voice2First, Voice2Second, PlayOp2Anim);
                countdown = PanelTime;
                break;
            case 2:
                ChangeOp(v?.op2, v?.op3, v?.op3Text, CutTime, Voice3First, Voice3Second, null);
                countdown = PanelTime;
                break;
            case 3:
                ChangeOp(v?.op3, v?.op4, v?.op4Text, CutTime, Voice4, "", PlayOp4Anim);
                countdown = LastPanelTime;
                break;
            case 4:
                // The last step: nothing follows it, so the clock stops here.
                _running = false;
                ShowCut();
                ShutdownVoice(null);
                this.Delay(CutTime, () =>
                {
                    SetShown(View?.op4, false);
                    StopStoryAudio();
                    CloseDialog();
                    Complete();
                });
                break;
        }
        showingOpNum++;
        showingTextNum = 1;
    }

    public void ChangeOp(SceneObject? from, SceneObject? to, OpTextEffect? text, float cutTime, string voiceFileName, string nextVioceFileName,
        Action? additionAction)
    {
        // Goes first so that the old panel's clip can no longer schedule its second one, and its
        // fade is over before the new voice starts 2.4 s later.
        ShutdownVoice(null);
        ShowCut();
        canSkip = false;
        int panel = showingOpNum + 1;
        // At 1.2 s the panels change places while the cut hides them; at 2.4 s the cut lifts, the
        // voice starts and taps count again.
        this.Delay(cutTime, () =>
        {
            SetShown(from, false);
            SetShown(to, true);
            additionAction?.Invoke();
            text?.StartEffect(cutTime, Nothing);
        });
        this.Delay(2 * cutTime, () =>
        {
            HideCut();
            PlayVoice(voiceFileName, nextVioceFileName, panel);
            canSkip = true;
        });
    }

    /// <summary>
    /// Plays a panel's first clip; when it is done, its second follows 2 s later while that panel still shows. With
    /// sound off nothing plays and no second clip is scheduled.
    /// </summary>
    private void PlayVoice(string first, string next, int panel)
    {
        var audio = AudioManager.Instance;
        if (audio == null) return;
        // Declared before the call because the callback captures it. A callback that fires inside
        // the call still finds null and schedules nothing.
        AudioPlayer? player = null;
        player = audio.GetMediaAndPlay(first, 1f, 0f, () =>
        {
            if (player == null || next.Length == 0) return;
            this.Delay(FollowUpDelay, () =>
            {
                // In these 2 s the panel may have changed or the story ended; the clip would then
                // talk over something else.
                if (_ended || showingOpNum != panel) return;
                PlayClip(next);
                showingTextNum++;
            });
        });
        if (player != null) voice = player;
    }

    private void PlayClip(string name)
    {
        var player = AudioManager.Instance?.GetMediaAndPlay(name, 1f, 0f, null);
        if (player != null) voice = player;
    }

    private static bool Sounding(AudioPlayer p) => p.IsPlaying || p.OneShotCount > 0;

    /// <summary>Fades the narration out over 1 s, stops it and then calls back; nothing (no callback) when none sounds.</summary>
    public void ShutdownVoice(Action? onComplete)
    {
        // Comes before the early return, so the clip-end callbacks are dropped even when nothing
        // sounds. A second clip already in its 2 s delay is not affected.
        AudioManager.Instance?.ClearOnComplete();
        var p = voice;
        if (p == null || !EngineObject.IsAlive(p) || !Sounding(p)) return;
        _voiceFade?.Kill();
        _voiceFade = p.TweenVolume(0f, VoiceFadeTime).OnComplete(() =>
        {
            _voiceFade = null;
            p.Stop();
            p.Volume = 1f;
            if (EngineObject.IsAlive(this) && !_ended) onComplete?.Invoke();
        });
    }

    public void PlayOp2Anim()
    {
        var bg = View?.op2Bg;
        if (bg != null)
        {
            // Starts under the cut: of the 5 s pan about 1.2 s are hidden and 3.8 s are seen.
            _bgScale?.Kill();
            _bgMove?.Kill();
            _bgScale = bg.TweenScale(Op2BgScale, Op2PanTime).SetEase(Ease.InOutSine);
            _bgMove = bg.TweenLocalPosition(Op2BgPosition, Op2PanTime).SetEase(Ease.InOutSine);
        }
        PlaySound(RainSound, 1f);
    }

    public void PlayOp4Anim()
    {
        // Called 1.2 s into the step, so the clip starts at 3.2 s, 0.8 s after the cut has lifted.
        this.Delay(Panel4AnimDelay, () =>
        {
            var roots = View?.panelRoots;
            if (roots != null && roots.Length >= 4 && roots[3] != null) GameUtils.PlayAnim(roots[3]!.SceneObject, Panel4Clip);
        });
    }

    /// <summary>Whether the subtitles of the panel on show are still being typed; true outside the four panels.</summary>
    public bool getTexting() => TextOf(showingOpNum) is { } t ? t.isTexting() : showingOpNum is < 1 or > 4;

    /// <summary>
    /// A panel without a text effect also gives null; getTexting then reports false for panels 1 to
    /// 4, and a tap moves on.
    /// </summary>
    private OpTextEffect? TextOf(int panel) => panel switch
    {
        1 => View?.op1Text,
        2 => View?.op2Text,
        3 => View?.op3Text,
        4 => View?.op4Text,
        _ => null,
    };

    private static string SecondClipOf(int panel) => panel switch
    {
        1 => Voice1Second,
        2 => Voice2Second,
        3 => Voice3Second,
        _ => "",
    };

    /// <summary>A tap on the screen: finishes the page being typed (and cuts to the panel's second clip), or moves on.</summary>
    public void NextAnim()
    {
        if (!canSkip || _ended) return;
        if (!getTexting())
        {
            countdown = 0;
            return;
        }
        int panel = showingOpNum;
        bool firstPage = showingTextNum == 1;
        if (firstPage)
        {
            // Blocks taps for 1 s, so a quick second tap does not also act on what follows.
            canSkip = false;
            this.Delay(TapBlockTime, () =>
            {
                // If a cut began meanwhile, its own callback allows taps again; doing it here
                // would let a tap through during the cut.
                if (showingOpNum == panel) canSkip = true;
            });
        }
        TextOf(panel)?.OnSkip();
        // Panel 4 has a single clip, so its narration is left to run on while the text is
        // finished.
        if (firstPage && panel is >= 1 and <= 3)
        {
            string second = SecondClipOf(panel);
            ShutdownVoice(() =>
            {
                if (showingOpNum == panel) PlayClip(second);
            });
            // Raised at once, not when the clip starts, so the next tap counts as one on the
            // second page. In silence ShutdownVoice does not call back, and no clip is started
            // here.
            showingTextNum++;
        }
    }

    /// <summary>The skip button: asks first; only a confirmation ends the story.</summary>
    public void SkipAnim()
    {
        if (_ended) return;
        var tip = UIManager.Instance?.PushOverlayDialog<TipDialoge>(TipDialoge.ResName, 0);
        if (tip == null)
        {
            Log.Warning("opening story: no skip confirmation to ask");
            return;
        }
        tip.SetOptions(skip =>
        {
            // The answer can come after the story has ended by itself or the dialog is gone.
            if (!skip || _ended || !EngineObject.IsAlive(this)) return;
            StopStoryAudio();
            Complete();
            UIManager.Instance?.PopDialog(this);
        });
    }

    private void ShowCut()
    {
        var cut = View?.opCut;
        if (cut == null) return;
        cut.SetActive(true);
        cut.GetComponent<KeyframeAnimation>()?.Sample(CutClip, CutTime);
    }

    private void HideCut() => View?.opCut?.SetActive(false);

    private static void SetShown(SceneObject? o, bool shown)
    {
        if (o != null && EngineObject.IsAlive(o)) o.SetActive(shown);
    }

    /// <summary>The music stops, and the narration with it so that it does not run on over the next screen.</summary>
    private void StopStoryAudio()
    {
        AudioManager.Instance?.StopBGM();
        AudioManager.Instance?.ClearOnComplete();
        // A killed fade no longer restores the volume, so that is done below.
        _voiceFade?.Kill();
        _voiceFade = null;
        if (voice != null && EngineObject.IsAlive(voice))
        {
            if (Sounding(voice)) voice.Stop();
            voice.Volume = 1f;
        }
    }

    private void Complete()
    {
        if (_ended) return;
        _ended = true;
        _running = false;
        canSkip = false;
        // Cleared before the call, so a callback that leads back here cannot run twice.
        var done = OnComplete;
        OnComplete = null;
        done?.Invoke();
    }

    public override void OnDialogDestroy()
    {
        base.OnDialogDestroy();
        _bgScale?.Kill();
        _bgMove?.Kill();
        // A fade cut short would leave the effects player quiet.
        if (_voiceFade != null)
        {
            _voiceFade.Kill();
            _voiceFade = null;
            if (voice != null && EngineObject.IsAlive(voice)) voice.Volume = 1f;
        }
    }
}
