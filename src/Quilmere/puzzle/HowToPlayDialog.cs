/*
 * Runs the how-to-play dialog and the self-playing demonstration on its first page. The dialog
 * only wires closing; the page works through OnShow, which builds the wheel once and starts the
 * Demo routine, and OnReset, which stops it. Demo presses, drags and releases on the wheel with
 * simulated touches, while PathPoint turns the tween's progress into a position shared by the
 * wheel and the finger. The wheel reports a finished word back through OnLinkEnd.
 */
using System.Collections;
using System.Numerics;
using Quilmere.Engine;

/// <summary>The view holder of the how-to-play dialog.</summary>
public class HowToPlayView : DialogViewBase
{
    public Button? closeButton;
    public PageSwitchView? pageSwitchView;
}

/// <summary>How to play: pages to swipe through; the first one shows a finger linking a word on a wheel.</summary>
public class HowToPlayDialog : GameViewDialogBase<HowToPlayView>
{
    public const string ResName = "How_To_Play_Dialog";

    public void Init() => View?.closeButton?.OnClick.SetListener(CloseDialog);

    public override void OnBackKey() => CloseDialog();
}

/// <summary>
/// The first how-to-play page: its own wheel with the letters "word", driven by scripted touches along
/// w, o, r and a little past d, over and over while the page is shown. The player's touches are refused.
/// </summary>
public class HTPPage1 : BasePageListener, ISelectAreaController
{
    public const string Letters = "word";
    public const float FirstWait = 0.6f;
    public const float DrawSeconds = 1f;
    public const float HoldSeconds = 0.3f;
    public const float AfterUpWait = 0.6f;

    public SelectAreaView? selectAreaView;
    public RectTransform? finger;
    public bool isShowing;
    public int usedThemeId = 1;
    public List<Vector2> lettersPos = new();

    private Routine? _demo;
    private Tween? drawTween;
    private bool _built;

    public bool IsDemoRunning => _demo != null && !_demo.IsDone;

    protected override void Start()
    {
        base.Start();
        Build();
    }

    private void Build()
    {
        // Start and OnShow both come here, so the flag keeps the wheel from being initialised
        // twice. While the wheel is still unset the flag stays false and a later call can succeed.
        if (_built || selectAreaView == null) return;
        _built = true;
        selectAreaView.Init(Letters, this);
        lettersPos.Clear();
        // Letter positions exist only after the wheel has been initialised with its letters.
        foreach (char c in "wor") lettersPos.Add(selectAreaView.GetUnselectLetterPosition(c));
        var r = selectAreaView.GetUnselectLetterPosition('r');
        var d = selectAreaView.GetUnselectLetterPosition('d');
        // The last point overshoots d by a tenth of the step from r. With r at (0, 0) and d at
        // (100, 0) it is (110, 0).
        lettersPos.Add(d + (d - r) * 0.1f);
        selectAreaView.Reset();
    }

    /// <summary>The finger's place for a progress from 0 to 1 along the path, straight between its points.</summary>
    public static Vector2 PathPoint(IReadOnlyList<Vector2> points, float t)
    {
        int n = points.Count;
        if (n == 0) return Vector2.Zero;
        if (n == 1) return points[0];
        // Each segment gets an equal share of t, whatever its length. With four points a is 1/3,
        // so t = 0.5 gives i = 1 and a remainder of one half: the middle between the second and
        // third points. From t = 1 on, the last point is returned, which keeps i + 1 inside the
        // list.
        float a = 1f / (n - 1);
        int i = (int)MathF.Floor(t / a);
        if (i >= n - 1) return points[n - 1];
        if (i < 0) return points[0];
        return Vector2.Lerp(points[i], points[i + 1], (t - a * i) / a);
    }

    public override void OnShow()
    {
        isShowing = true;
        StartRoutine(this.DelayFrame(() =>
        {
            Build();
            selectAreaView?.PlayEnterAnim();
            // Dropping an earlier run first keeps two demos from driving the same wheel when the
            // page is shown again.
            this.SafeKillRoutine(ref _demo);
            _demo = StartRoutine(Demo());
        }));
    }

    public override void OnReset()
    {
        isShowing = false;
        selectAreaView?.Reset();
        this.SafeKillRoutine(ref _demo);
        GameUtils.SafeKillTween(ref drawTween, false);
        finger?.SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        GameUtils.SafeKillTween(ref drawTween, false);
        base.OnDestroy();
    }

    private IEnumerator Demo()
    {
        yield return new WaitForSeconds(FirstWait);
        // The loop has no end of its own; it stops when OnReset kills the routine or when the
        // wheel or path is missing.
        while (true)
        {
            var wheel = selectAreaView;
            if (wheel == null || lettersPos.Count == 0) yield break;
            wheel.SimulatePointerDown(lettersPos[0]);
            MoveFinger(lettersPos[0]);
            float progress = 0;
            GameUtils.SafeKillTween(ref drawTween, false);
            // The tween runs beside this routine, which is why the routine waits the same
            // DrawSeconds before holding and lifting. Wheel and finger receive the same point and
            // so stay together.
            drawTween = TweenShortcuts.To(() => progress, v =>
            {
                progress = v;
                var p = PathPoint(lettersPos, v);
                wheel.SimulateDrag(p);
                MoveFinger(p);
            }, 1f, DrawSeconds).SetEase(Ease.OutSine);
            yield return new WaitForSeconds(DrawSeconds);
            yield return new WaitForSeconds(HoldSeconds);
            wheel.SimulatePointerUp();
            finger?.SceneObject.SetActive(false);
            yield return new WaitForSeconds(AfterUpWait);
        }
    }

    private void MoveFinger(Vector2 wheelPoint)
    {
        if (finger == null || selectAreaView == null) return;
        finger.SceneObject.SetActive(true);
        // Path points are in the wheel's local space, while the finger is placed in world space
        // because it has a different parent.
        finger.Position = selectAreaView.Transform.TransformPoint(new Vector3(wheelPoint, 0));
    }

    public bool IsSelectAreaTouchEnabled() => false;
    public void OnLinkStart() { }
    public void OnSelectLetter(char letter) { }
    public void OnDeselectLetter(char letter) { }
    public void OnLinkEnd(string word)
    {
        // The linked letters are cleared here so that the next pass starts on an unlinked wheel.
        selectAreaView?.ClearSelected();
        Linked?.Invoke(word);
    }

    /// <summary>Each word the scripted finger links.</summary>
    public event Action<string>? Linked;
}
