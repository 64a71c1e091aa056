/*
 * Holds the small widgets that dialogs share: a countdown label, a row of dots, a pager, a
 * carousel, a count badge, a scroll view with end ornaments and the top bar's state stack. The
 * groups do not call one another; within a group, a container drives its parts, as PageSwitchView
 * does with PageView and PageSwitchItem. Timed work runs in routines or tweens started by the
 * component, and the pager and carousel stop their tweens when destroyed. The top bar's stack is
 * static, so it is shared by all views and outlives each of them.
 */
using System.Collections;
using System.Numerics;
using Quilmere.Engine;

// ---------------------------------------------------------------- countdown

/// <summary>A label counting down to an end time, by the server or the device clock, with an optional text id around it.</summary>
public class ExpirationTimer : ComponentBase
{
    /// <summary>
    /// Shorter than the one second the label resolves, so a change of digit shows about a tenth of
    /// a second late at most, frame time aside.
    /// </summary>
    public const float TickSeconds = 0.1f;

    public Text? timeText;
    public DateTime endTime;
    public Action? onComplete;
    /// <summary>
    /// True while counting. Ticking ends once it is false, and Init reads it after the first update
    /// to learn whether the time had already run out.
    /// </summary>
    public bool runFlag;
    public bool showHour = true;
    public bool useServerTime;
    public string? tid;

    /// <summary>
    /// Draws the label at once instead of after the first tick. If endTime has already passed,
    /// onComplete runs before Init returns and no routine is started. Stopping the old routines
    /// first keeps a repeated Init from leaving two tickers, even when onComplete itself calls
    /// Init.
    /// </summary>
    public void Init(DateTime endTime, Action? onComplete, bool showHour, bool useServerTime, string? tid)
    {
        this.endTime = endTime;
        this.onComplete = onComplete;
        this.showHour = showHour;
        this.useServerTime = useServerTime;
        this.tid = tid;
        runFlag = true;
        UpdateTime();
        StopAllRoutines();
        if (runFlag) StartRoutine(Ticking());
    }

    /// <summary>Stops the countdown without calling back; the label keeps its last text.</summary>
    public void StopTiming()
    {
        runFlag = false;
        StopAllRoutines();
    }

    private IEnumerator Ticking()
    {
        while (runFlag)
        {
            // Real time keeps the countdown going when the game's time scale is zero. The wait
            // comes first because Init has just drawn the label.
            yield return new WaitForSecondsRealtime(TickSeconds);
            UpdateTime();
        }
    }

    /// <summary>
    /// Without a running game there is no server time to ask for, so the device clock is used even
    /// when useServerTime is set.
    /// </summary>
    private DateTime Now()
    {
        var rt = GameRuntime.Instance;
        if (rt == null) return DeviceClock.UtcNow;
        return useServerTime ? rt.GetServerTimeUTC() : rt.GetUtcNow();
    }

    private void UpdateTime()
    {
        var remaining = endTime - Now();
        string text;
        // The label drops fractions, so during the last second it already reads zero while done is
        // still false; completion follows only when the end time is reached.
        bool done = remaining.TotalSeconds <= 0;
        if (done) text = showHour ? "00:00:00" : "00:00";
        else text = Format(remaining, showHour);
        // With a tid the time becomes the argument of a translated sentence; when no translation
        // comes back, the bare time is shown.
        if (!string.IsNullOrEmpty(tid))
            text = LocalizationManager.Instance?.TranslateFormat(tid, text) ?? text;
        UIKit.SetText(timeText, text);
        if (!done) return;
        // Cleared before the callback, so a callback that calls Init for the next countdown keeps
        // the true it sets.
        runFlag = false;
        onComplete?.Invoke();
    }

    /// <summary>"hh:mm:ss" with whole hours (days counted in), or "mm:ss" with whole minutes.</summary>
    public static string Format(TimeSpan remaining, bool showHour)
    {
        // One day, 2 h 3 min 4 s gives 1 * 24 + 2 = 26, so "26:03:04". Without hours, 1 h 2 min 3
        // s gives "62:03". The d2 format pads to two digits but does not cut longer numbers.
        if (showHour)
            return string.Format("{0:d2}:{1:d2}:{2:d2}", remaining.Days * 24 + remaining.Hours, remaining.Minutes, remaining.Seconds);
        return string.Format("{0:d2}:{1:d2}", remaining.Days * 1440 + remaining.Hours * 60 + remaining.Minutes, remaining.Seconds);
    }
}

// ---------------------------------------------------------------- progress dots

/// <summary>One dot of a <see cref="ProgressDotPanelView"/>: its empty and full pictures.</summary>
public class ProgressDotItem : ComponentBase
{
    public Image? empty;
    public Image? full;
}

/// <summary>A centred row of progress dots, shrunk to fit its width.</summary>
public class ProgressDotPanelView : ComponentBase
{
    /// <summary>
    /// The template that each dot is cloned from. It never enters itemList through Init, and the
    /// cleanup there also skips it, since destroying it would leave nothing to clone.
    /// </summary>
    public ProgressDotItem? item;
    public List<ProgressDotItem> itemList = new();
    /// <summary>
    /// -1 means that the panel's own rectangle gives the width available to the dots.
    /// </summary>
    public float width = -1;
    public float height = -1;
    public float space;

    /// <summary>Builds <paramref name="count"/> empty dots; dots of an earlier call are replaced, not added to.</summary>
    public void Init(int count)
    {
        foreach (var old in itemList)
            if (EngineObject.IsAlive(old) && old != item) EngineObject.DestroyImmediate(old.SceneObject);
        itemList.Clear();
        // Undoes the shrinking of an earlier call, so leaving early for want of a template does
        // not keep an old scale.
        transform.LocalScale = Vector3.One;
        if (item == null) return;

        var own = SceneObject.RectTransform;
        float available = width == -1 ? own?.Rect.Width ?? 0 : width;
        for (int i = 0; i < count; i++)
        {
            var go = SceneObject.Instantiate(item.SceneObject, transform);
            go.SetActive(true);
            var dot = go.GetComponent<ProgressDotItem>()!;
            itemList.Add(dot);
            dot.full?.SceneObject.SetActive(false);
        }
        float w = item.SceneObject.RectTransform?.Rect.Width ?? 0;
        // Five dots of width 20 with space 10 take 5 * 20 + 4 * 10 = 140. The first centre is then
        // at -(140 - 20) / 2 = -60 and the rest follow 30 apart, up to 60, which centres the row
        // on the panel.
        float total = w * count + space * (count - 1);
        for (int i = 0; i < itemList.Count; i++)
        {
            float x = (w + space) * i - (total - w) / 2;
            if (itemList[i].SceneObject.RectTransform is { } rt) rt.AnchoredPosition = new Vector2(x, 0);
            else itemList[i].transform.LocalPosition = new Vector3(x, 0, 0);
        }
        // Shrinks but never enlarges: a total of 140 in a width of 70 gives 0.5, while a width of
        // 200 gives 1. The scale goes on the panel, so dots and gaps shrink together.
        float scale = total > available && total > 0 ? available / total : 1f;
        transform.LocalScale = new Vector3(scale, scale, scale);
    }
}

// ---------------------------------------------------------------- pager

/// <summary>Hooks of a pager page (the how-to-play pages use them).</summary>
public class BasePageListener : ComponentBase
{
    /// <summary>
    /// Called at the end of PageView.StopAnim. The pager stops all its pages before each turn, so
    /// this also reaches pages that were never shown and must tolerate repeated calls.
    /// </summary>
    public virtual void OnReset() { }
    public virtual void OnShow() { }
}

/// <summary>One page of a <see cref="PageSwitchView"/>: plays its clip when shown and rewinds when left.</summary>
public class PageView : ComponentBase
{
    /// <summary>
    /// The listener is told after the clip has been started, so OnShow can adjust an animation that
    /// is already playing.
    /// </summary>
    public void PlayAnim()
    {
        GameUtils.PlayAnim(SceneObject, PageClip());
        SceneObject.GetComponent<BasePageListener>()?.OnShow();
    }

    /// <summary>
    /// Plays the clip backwards at once to return the page to its opening pose, then stops the
    /// animation so that nothing moves it while it is out of view. Particles in inactive children
    /// are cleared too, or old ones could reappear on the next visit.
    /// </summary>
    public void StopAnim()
    {
        GameUtils.PlayAnim(SceneObject, PageClip(), reverse: true, immediately: true);
        SceneObject.GetComponent<KeyframeAnimation>()?.Stop();
        foreach (var p in SceneObject.GetComponentsInChildren<ParticleEmitter>(true))
        {
            p.Clear();
            p.Stop();
        }
        SceneObject.GetComponent<BasePageListener>()?.OnReset();
    }

    /// <summary>
    /// Prefers the default clip, then the first in the list; null when the page has no animation or
    /// no clips.
    /// </summary>
    private string? PageClip()
    {
        var anim = SceneObject.GetComponent<KeyframeAnimation>();
        return (anim?.DefaultClip ?? (anim?.Clips.Count > 0 ? anim.Clips[0] : null))?.Name;
    }
}

/// <summary>An indicator dot of the pager.</summary>
public class PageSwitchItem : ComponentBase
{
    public enum State { On = 0, Off = 1 }

    public SceneObject? onGo;
    public SceneObject? offGo;
    /// <summary>
    /// Only the recorded state starts as Off; onGo and offGo keep their authored visibility until
    /// SetState is first called.
    /// </summary>
    private State state = State.Off;

    public State GetState() => state;

    public void SetState(State s)
    {
        state = s;
        onGo?.SetActive(s == State.On);
        offGo?.SetActive(s == State.Off);
    }
}

/// <summary>Pages side by side in a clipped strip, turned by swipes or the two arrow buttons, with a dot per page.</summary>
public class PageSwitchView : ComponentBase, IPointerDownHandler, IDragHandler
{
    public const float ITEM_DELTA_X = 40f;
    public const float MoveSeconds = 0.3f;

    public RectTransform? maskTrans;
    public RectTransform? content;
    public Vector2 pageSize;
    public Vector2 pagePending;
    public Vector2 pageSpace;
    public PageView[] pages = [];
    public PageSwitchItem? itemTemp;
    public Button? leftBtn;
    public Button? rightBtn;
    /// <summary>
    /// Distance a swipe must exceed, in the view's local units, before the page turns.
    /// </summary>
    public float dragLimit = 100f;

    private readonly List<PageSwitchItem> items = new();
    /// <summary>
    /// Locks the arrows and swipes from the start of a turn until Arrived, so fast input cannot
    /// skip pages.
    /// </summary>
    private bool isTweening;
    private Tween? tween;
    private int curIndex;
    private int pointerId = int.MinValue;
    private Vector2 startPos;
    /// <summary>
    /// True from a press until that press has turned a page, which limits one drag to one turn.
    /// </summary>
    private bool isTouchValid;

    public int CurIndex => curIndex;
    public bool IsTweening => isTweening;
    public IReadOnlyList<PageSwitchItem> Items => items;

    /// <summary>
    /// Distance between neighbouring pages. Page i sits at Step * i, so moving the content to -Step
    /// * i brings it into view.
    /// </summary>
    private float Step => pageSize.X + pageSpace.X;

    protected override void Start()
    {
        base.Start();
        // The padding counts on both sides: a page width of 600 with pagePending.X of 20 opens a
        // mask 640 wide.
        if (maskTrans != null) maskTrans.SizeDelta = pageSize + 2 * pagePending;
        for (int i = 0; i < pages.Length; i++)
        {
            // A missing page is skipped but its slot stays empty, so index and position still
            // agree for the pages after it.
            if (pages[i]?.SceneObject.RectTransform is not { } rt) continue;
            rt.AnchoredPosition = new Vector2(Step * i, rt.AnchoredPosition.Y);
        }
        if (content != null) content.AnchoredPosition = Vector2.Zero;
        if (itemTemp != null)
        {
            var parent = itemTemp.transform.Parent;
            for (int i = 0; i < pages.Length; i++)
            {
                var go = SceneObject.Instantiate(itemTemp.SceneObject, parent);
                go.SetActive(true);
                // Centres the row of dots: three pages give 40 * i - 40, so -40, 0 and 40.
                if (go.RectTransform is { } rt)
                    rt.AnchoredPosition = new Vector2(ITEM_DELTA_X * i - ITEM_DELTA_X * (pages.Length - 1) / 2, rt.AnchoredPosition.Y);
                items.Add(go.GetComponent<PageSwitchItem>()!);
            }
        }
        // Must follow the creation of the dots, because it is this call that lights the first one.
        ShowPageImmediately(0);
        leftBtn?.OnClick.SetListener(ShowPrevious);
        rightBtn?.OnClick.SetListener(ShowNext);
    }

    /// <summary>
    /// Jumps without sliding and also cuts short a turn in progress. It clears isTweening itself,
    /// since a killed tween may not reach Arrived and the pager would then stay locked.
    /// </summary>
    public void ShowPageImmediately(int n)
    {
        if (pages.Length == 0) return;
        n = Math.Clamp(n, 0, pages.Length - 1);
        KillTween();
        isTweening = false;
        curIndex = n;
        // Stops every page before the chosen one plays; the other way round, the reset would undo
        // its clip.
        UpdatePages();
        UpdateItems();
        pages[n]?.PlayAnim();
        if (content != null) content.AnchoredPosition = new Vector2(-Step * n, content.AnchoredPosition.Y);
    }

    public void ShowNext() => MoveTo(curIndex + 1);
    public void ShowPrevious() => MoveTo(curIndex - 1);

    private void MoveTo(int index)
    {
        if (isTweening || pages.Length == 0) return;
        // Clamping turns a step past either end into the current index, which the next line drops:
        // on the last of three pages, next asks for 3, gets 2 and does nothing.
        index = Math.Clamp(index, 0, pages.Length - 1);
        if (index == curIndex) return;
        // The index changes before the slide begins, so dots and arrows show the destination at
        // once, while the page's own clip waits for Arrived.
        curIndex = index;
        isTweening = true;
        UpdatePages();
        UpdateItems();
        KillTween();
        // With no strip to slide, the turn finishes on the spot, so the page still plays and the
        // lock is released.
        if (content == null)
        {
            Arrived();
            return;
        }
        tween = content.TweenAnchoredPositionX(-Step * index, MoveSeconds).OnComplete(Arrived);
    }

    private void Arrived()
    {
        tween = null;
        if (curIndex >= 0 && curIndex < pages.Length) pages[curIndex]?.PlayAnim();
        // Released last, so a page's OnShow hook that asks for the next page is still refused
        // while this turn is finishing.
        isTweening = false;
    }

    private void KillTween() => GameUtils.SafeKillTween(ref tween, false);

    private void UpdatePages()
    {
        foreach (var p in pages) p?.StopAnim();
    }

    private void UpdateItems()
    {
        for (int i = 0; i < items.Count; i++) items[i].SetState(i == curIndex ? PageSwitchItem.State.On : PageSwitchItem.State.Off);
        bool first = curIndex == 0, last = curIndex == pages.Length - 1;
        if (first)
        {
            HideButton(leftBtn);
            ShowButton(rightBtn);
        }
        else
        {
            ShowButton(leftBtn);
            if (last) HideButton(rightBtn);
            else ShowButton(rightBtn);
        }
    }

    private static void ShowButton(Button? b) => b?.SceneObject.SetActive(true);

    private static void HideButton(Button? b)
    {
        if (b == null) return;
        // Stops a running button animation and restores full scale, so the button does not come
        // back later at a size caught halfway through.
        b.SceneObject.GetComponent<KeyframeAnimation>()?.Stop();
        b.Transform.LocalScale = Vector3.One;
        b.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Converting to local space makes dragLimit mean the same share of the page at different
    /// screen resolutions; without a rectangle the raw screen position is used.
    /// </summary>
    private Vector2 LocalPoint(PointerEventData e) =>
        SceneObject.RectTransform is { } rt ? rt.ScreenPointToLocal(e.Position) : e.Position;

    /// <summary>
    /// A new press replaces the one being followed, so with two fingers the later one steers and
    /// drags of the earlier are ignored.
    /// </summary>
    public void OnPointerDown(PointerEventData e)
    {
        pointerId = e.PointerId;
        startPos = LocalPoint(e);
        isTouchValid = true;
        Log.Info($"PageSwitchView down pointer {pointerId} valid {isTouchValid}");
    }

    public void OnDrag(PointerEventData e)
    {
        Log.Info($"PageSwitchView drag pointer {e.PointerId} valid {isTouchValid}");
        if (e.PointerId != pointerId || !isTouchValid) return;
        float dx = LocalPoint(e).X - startPos.X;
        // With a limit of 100, a shift of exactly -100 does nothing and -101 shows the next page.
        // The press is used up first, even when MoveTo refuses because a turn is still running.
        if (dx < -dragLimit)
        {
            isTouchValid = false;
            ShowNext();
        }
        else if (dx > dragLimit)
        {
            isTouchValid = false;
            ShowPrevious();
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Keeps the slide from moving the content or calling Arrived once the view is gone.
        KillTween();
    }
}

// ---------------------------------------------------------------- carousel

/// <summary>Slides that enter, rest and leave one after another, for ever.</summary>
public class CarouselView : ComponentBase
{
    public List<SceneObject> objs = new();
    public int Xdirection;
    public int Ydirection;
    public float Xoffset;
    public float Yoffset;
    public float duration;
    /// <summary>
    /// Share of duration that a slide rests in the centre; entering and leaving split the remainder
    /// equally.
    /// </summary>
    public float stayRate = 0.5f;
    /// <summary>
    /// Index of the slide to enter next, not of the one in view.
    /// </summary>
    private int pointer;

    public int Pointer => pointer;

    protected override void Start()
    {
        base.Start();
        // A loop with no slides or no period would step every frame for nothing.
        if (objs.Count == 0 || duration <= 0) return;
        StartRoutine(Loop());
    }

    private IEnumerator Loop()
    {
        while (true)
        {
            RunStep();
            yield return new WaitForSeconds(duration);
        }
    }

    private void RunStep()
    {
        // Slides may have been removed from the list since the last step, which can leave the
        // index past its end.
        if (pointer >= objs.Count) pointer = 0;
        var slide = objs[pointer];
        pointer = (pointer + 1) % objs.Count;
        // A destroyed slide still uses up its period: the index has moved on, and the next slide
        // enters after the usual wait.
        if (!EngineObject.IsAlive(slide)) return;
        StartRoutine(Slide(slide));
    }

    private IEnumerator Slide(SceneObject slide)
    {
        // With duration 4 and stayRate 0.5, entering takes 4 * 0.5 / 2 = 1 s, resting 2 s and
        // leaving 1 s, which fills the period just as Loop brings in the next slide.
        float move = duration * (1 - stayRate) / 2;
        // The slide travels along its direction through the centre: Xdirection 1 with Xoffset 500
        // runs from -500 through 0 to 500.
        var from = new Vector2(-Xdirection * Xoffset, -Ydirection * Yoffset);
        var to = new Vector2(Xdirection * Xoffset, Ydirection * Yoffset);
        var rt = slide.RectTransform;
        if (rt == null) yield break;
        // Ends what is left of this slide's previous pass before placing it. In a list of one, the
        // exit ends just as the next entry begins, and the two would pull against each other.
        Tweens.KillTarget(rt);
        rt.AnchoredPosition = from;
        rt.TweenAnchoredPosition(Vector2.Zero, move).SetEase(Ease.OutSine);
        yield return new WaitForSeconds(move + duration * stayRate);
        // The slide may have been destroyed during the wait, so it is checked again before its
        // rectangle is used.
        if (!EngineObject.IsAlive(slide)) yield break;
        rt.TweenAnchoredPosition(to, move).SetEase(Ease.InSine);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The tweens belong to the slides' rectangles and not to this component, so slides that
        // outlive the view would otherwise go on moving.
        foreach (var o in objs)
            if (EngineObject.IsAlive(o) && o.RectTransform is { } rt) Tweens.KillTarget(rt);
    }
}

// ---------------------------------------------------------------- badge

/// <summary>A red badge with a count; a task badge follows the task count messages.</summary>
public class RedPointView : ComponentBase
{
    public enum RedPointType { None = 0, Task = 1 }

    public SceneObject? redPointGo;
    public Text? numText;
    public RedPointType redPointType;

    protected override void Start()
    {
        base.Start();
        // The type is read once, here, so it must be set before Start. A badge of type None
        // changes only through direct calls to UpdateRedPoint.
        if (redPointType == RedPointType.Task)
            GetEventComp().Listen<PropertyEvents.TaskRedPointEvent>(e => UpdateRedPoint(e.count));
    }

    public void UpdateRedPoint(int count)
    {
        // Zero and negative counts hide the badge and leave its old text, which is rewritten
        // before it is next seen.
        if (count <= 0)
        {
            redPointGo?.SetActive(false);
            return;
        }
        redPointGo?.SetActive(true);
        UIKit.SetText(numText, count.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}

// ---------------------------------------------------------------- ornamental scroll view

/// <summary>The ornaments an <see cref="OrnamentalScrollView"/> slides in past the ends of its list.</summary>
public class OrnamentalScrollViewData : ComponentBase
{
    public RectTransform? topOrnamentTrans;
    public RectTransform? bottomOrnamentTrans;
    public bool topOrnamentEnabled = true;
    public bool bottomOrnamentEnabled = true;
}

/// <summary>A scroll view that slides an ornament into view as its list is pulled past the top or the bottom.</summary>
public class OrnamentalScrollView : ScrollRect
{
    /// <summary>
    /// Extra shift added to the ornament's inset while it is sliding. Being static, it applies to
    /// all scroll views of this type.
    /// </summary>
    public static float TOP_DELTA_Y = 0;
    public static float BOTTOM_DELTA_Y = 0;

    public OrnamentalScrollViewData? data;
    private bool isTopOrnamentShowing;
    private bool isBottomOrnamentShowing;
    /// <summary>
    /// Height of the enclosing canvas, measured once in Start; a later change of canvas size is not
    /// picked up.
    /// </summary>
    private float SCREEN_HEIGHT;

    public bool IsTopOrnamentShowing => isTopOrnamentShowing;
    public bool IsBottomOrnamentShowing => isBottomOrnamentShowing;

    protected override void Start()
    {
        base.Start();
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        SCREEN_HEIGHT = canvas?.SceneObject.RectTransform?.Rect.Height ?? Screen.ReferenceHeight;
        // Taken from the same object, replacing whatever was assigned to the field before Start.
        data = SceneObject.GetComponent<OrnamentalScrollViewData>();
        if (data == null) return;
        data.topOrnamentTrans?.SceneObject.SetActive(false);
        data.bottomOrnamentTrans?.SceneObject.SetActive(false);
        // Listens only if at least one ornament is both enabled and assigned now. When neither is,
        // enabling one later has no effect.
        if ((data.topOrnamentEnabled && data.topOrnamentTrans != null) || (data.bottomOrnamentEnabled && data.bottomOrnamentTrans != null))
            OnValueChanged.AddListener(OnScrolled);
    }

    /// <summary>
    /// The pull, in normalised units, at which an ornament of that height is fully in view; nothing when the list
    /// is too short to scroll (the formula would divide by zero or turn negative).
    /// </summary>
    public float? PullRange(float ornamentHeight)
    {
        // Content of 3000 on a canvas of 2000 scrolls 1000, so an ornament of 200 gives 0.2. When
        // the content does not exceed the canvas, the viewport is measured instead: 1500 in a
        // viewport of 1200 scrolls 300.
        float contentH = Content?.Rect.Height ?? 0;
        float range = contentH - SCREEN_HEIGHT;
        if (range <= 0.5f) range = contentH - (Viewport ?? SceneObject.RectTransform)!.Rect.Height;
        if (range <= 0.5f || ornamentHeight <= 0) return null;
        float a = ornamentHeight / range;
        return float.IsFinite(a) && a > 0 ? a : null;
    }

    /// <summary>
    /// The vertical position is 1 at the top of the list and 0 at the bottom, so values above 1 or
    /// below 0 measure the pull past an end. The two showing flags limit SetActive to the moments
    /// when an end is crossed.
    /// </summary>
    private void OnScrolled(Vector2 pos)
    {
        if (data == null) return;
        float y = pos.Y;
        if (data.topOrnamentEnabled && data.topOrnamentTrans is { } top)
        {
            float h = top.Rect.Height;
            if (y > 1 && PullRange(h) is { } a)
            {
                if (!isTopOrnamentShowing)
                {
                    top.SceneObject.SetActive(true);
                    isTopOrnamentShowing = true;
                }
                // Capping the pull at 1 + a stops the ornament once it is fully in view. With h
                // 200 and a 0.2, y 1.1 gives an inset of -100, half in view, and 1.2 or more gives
                // 0, before TOP_DELTA_Y.
                float yc = MathF.Min(1 + a, y);
                top.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, -h * (1 - (yc - 1) / a) + TOP_DELTA_Y, h);
            }
            else if (y <= 1 && isTopOrnamentShowing)
            {
                top.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 0, h);
                top.SceneObject.SetActive(false);
                isTopOrnamentShowing = false;
            }
        }
        if (data.bottomOrnamentEnabled && data.bottomOrnamentTrans is { } bottom)
        {
            float h = bottom.Rect.Height;
            if (y < 0 && PullRange(h) is { } a)
            {
                if (!isBottomOrnamentShowing)
                {
                    bottom.SceneObject.SetActive(true);
                    isBottomOrnamentShowing = true;
                }
                // Mirrors the top with negative pulls: h 200, a 0.2 and y -0.05 give 200 * (0.25 -
                // 1) = -150, so 50 units show.
                float yc = MathF.Max(-a, y);
                bottom.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Bottom, h * (-yc / a - 1) + BOTTOM_DELTA_Y, h);
            }
            else if (y >= 0 && isBottomOrnamentShowing)
            {
                bottom.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Bottom, -h, h);
                bottom.SceneObject.SetActive(false);
                isBottomOrnamentShowing = false;
            }
        }
    }
}

// ---------------------------------------------------------------- top bar

/// <summary>The top bar's buttons and the shared stack of top-bar states (bit sets of what the bar shows).</summary>
public class CommonTopView : ComponentBase
{
    /// <summary>
    /// Each flag is a separate power of two, so flags combine with | and are tested with &amp;. The
    /// two DISABLED bits take something away instead of showing it, and none of the STATE_ sets
    /// below includes them.
    /// </summary>
    public const int BACK_SHOW = 1;
    public const int SETTING_BTN_SHOW = 2;
    public const int MAP_BTN_SHOW = 4;
    public const int MONEY_SHOW = 8;
    public const int SPIRIT_SHOW = 16;
    public const int SHOP_BTN_DISABLED = 32;
    public const int SPIRIT_BTN_DISABLED = 64;

    public const int STATE_INIT = 0;
    /// <summary>
    /// Works out as 8 + 16 + 2 = 26. Several states share a value, STATE_MAP and STATE_TASK both
    /// being 10, so a value on the stack does not tell which screen pushed it.
    /// </summary>
    public const int STATE_MAIN = MONEY_SHOW | SPIRIT_SHOW | SETTING_BTN_SHOW;
    public const int STATE_MAP = MONEY_SHOW | SETTING_BTN_SHOW;
    public const int STATE_TASK = MONEY_SHOW | SETTING_BTN_SHOW;
    public const int STATE_LEVEL_GAME = BACK_SHOW | SETTING_BTN_SHOW | MAP_BTN_SHOW | MONEY_SHOW;
    public const int STATE_RESULT = MONEY_SHOW | SPIRIT_SHOW;
    public const int STATE_MAIN_LOTTERY = MONEY_SHOW;
    public const int STATE_LEVEL_LOTTERY = MONEY_SHOW;
    public const int STATE_DAILY_CHALLENGE = BACK_SHOW | SPIRIT_SHOW | MONEY_SHOW;
    public const int STATE_TOURNAMENT_RANK = BACK_SHOW | SPIRIT_SHOW | MONEY_SHOW;
    public const int STATE_SHOP = BACK_SHOW | SPIRIT_SHOW | MONEY_SHOW;
    public const int STATE_DAILY_CHALLENGE_GAME = BACK_SHOW | SETTING_BTN_SHOW | MONEY_SHOW;
    public const int STATE_JIGSAW = BACK_SHOW;
    public const int STATE_MAIN_RANK = BACK_SHOW;

    public Button? shopButton;
    public Button? starButton;
    public Button? diamondButton;
    public int state;

    /// <summary>
    /// The last element is the current state. A screen that pushes on opening has to pop once on
    /// closing, or the screen beneath it gets the wrong bar.
    /// </summary>
    public static List<int> CommonTopStateStack = new();

    /// <summary>
    /// Pushes like PushState and does not empty the stack; a fresh start needs ClearState first.
    /// </summary>
    public static void Init(int state) => PushState(state);

    public static void PushState(int state) => GameUtils.StackPush(CommonTopStateStack, state);

    /// <summary>
    /// Replaces the top and leaves the states beneath alone: 26, 10 switched to 15 becomes 26, 15,
    /// so a later pop still returns to 26.
    /// </summary>
    public static void SwitchState(int state)
    {
        PopState();
        PushState(state);
    }

    public static int PopState() => GameUtils.StackPop(CommonTopStateStack);

    public static void ClearState() => CommonTopStateStack.Clear();

    /// <summary>
    /// Reads the top without removing it; an empty stack counts as 0, the same as STATE_INIT.
    /// </summary>
    public static int CurrentState => CommonTopStateStack.Count > 0 ? CommonTopStateStack[^1] : 0;
}
