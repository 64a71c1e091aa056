using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// The letter wheel: the puzzle's letters on a circle, linked by pressing one and dragging over others, with a line
/// through the linked letters to the finger. It knows nothing of words; its controller hears every step.
/// </summary>
public class SelectAreaView : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const float MAX_RADIUS = 220;
    public const float LETTER_RADIUS = 57;
    public const float LETTER_TO_BORDER = 10;
    /// <summary>How near a scripted finger must come to a slot centre to hit its letter.</summary>
    public const float SimulatedHitRadius = 80.94f;
    /// <summary>Share of the neighbours' distance that the line's control points lie off each point.</summary>
    public const float LineSmoothing = 0.18f;
    public const float ShuffleDuration = 0.5f;
    public const string ShuffleSound = "e_game_shuffle";

    public RectTransform? content;
    public UIPolyline? linkLine;
    public string letters = "";
    public float letterToCenterDistance;
    public float letterScale = 1;
    public int lettersCount;
    public float fanAngle;
    public List<SelectAreaLetterView> selectAreaLetterViews = new();
    public List<Vector2> selectAreaLetterPositions = new();
    public List<SelectAreaLetterView> linkedLetterViews = new();
    public List<Vector2> linePoints = new();
    public bool isSelecting;
    public int currentPointerId = -1;
    public ISelectAreaController? controller;
    public int themeId;

    private readonly List<Vector2> _controlPoints = new();

    /// <summary>The control points last handed to the line.</summary>
    public IReadOnlyList<Vector2> LineControlPoints => _controlPoints;

    /// <summary>The base scale of the letters for a wheel of n letters.</summary>
    public static float ScaleFor(int n) => n switch
    {
        3 => 1.2f,
        4 => 1.0f,
        5 => 1.0f,
        6 => 0.9f,
        7 => 0.8f,
        8 => 0.5f,
        _ => 1.0f,
    };

    public void Init(string letters, ISelectAreaController? controller)
    {
        if (selectAreaLetterViews.Count > 0) Clear();
        this.letters = letters ?? "";
        this.controller = controller;
        int n = this.letters.Length;
        lettersCount = n;
        fanAngle = n > 0 ? 360f / n : 0;
        letterScale = ScaleFor(n);
        letterToCenterDistance = MAX_RADIUS - LETTER_TO_BORDER - LETTER_RADIUS * letterScale;
        selectAreaLetterPositions.Clear();
        for (int i = 0; i < n; i++)
        {
            float a = (fanAngle * i + 90) * MathF.PI / 180;
            selectAreaLetterPositions.Add(new Vector2(letterToCenterDistance * MathF.Cos(a), letterToCenterDistance * MathF.Sin(a)));
        }
        GameUtils.Shuffle(selectAreaLetterPositions);
        var parent = content != null ? content : Transform;
        for (int i = 0; i < n; i++)
        {
            var view = SelectAreaLetterView.Create(parent, themeId);
            // Without a pooled letter the wheel shows the letters it got; slots stay paired with views.
            if (view == null) break;
            view.SetLetter(this.letters[i]);
            view.Transform.LocalPosition = new Vector3(selectAreaLetterPositions[i], 0);
            view.SetState(SelectAreaLetterView.State.Unlinked, true);
            view.SetFaceScale(0);
            view.SetRawScale(letterScale);
            selectAreaLetterViews.Add(view);
        }
        if (selectAreaLetterViews.Count < n) selectAreaLetterPositions.RemoveRange(selectAreaLetterViews.Count, n - selectAreaLetterViews.Count);
    }

    // ---------------- real touches ----------------

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        Log.Info("OnTouchDown");
        if (controller == null || !controller.IsSelectAreaTouchEnabled() || isSelecting) return;
        ClearSelected();
        var hit = HitByRaycast(eventData);
        if (hit == null) return;
        isSelecting = true;
        currentPointerId = eventData.PointerId;
        controller?.OnLinkStart();
        Link(hit);
        linePoints.Add(FingerPosition(eventData));
        RedrawLine();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (!isSelecting || eventData.PointerId != currentPointerId) return;
        EndLink();
    }

    // The event system sends a long move as drags every few units, so every letter the finger crosses is seen here.
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!isSelecting || eventData.PointerId != currentPointerId) return;
        DragStep(HitByRaycast(eventData), FingerPosition(eventData));
    }

    // ---------------- scripted touches (points in the wheel's local space) ----------------

    public void SimulatePointerDown(Vector2 point)
    {
        if (isSelecting) return;
        ClearSelected();
        var hit = HitByDistance(point);
        if (hit == null) return;
        isSelecting = true;
        currentPointerId = -1;
        controller?.OnLinkStart();
        Link(hit);
        linePoints.Add(point);
        RedrawLine();
    }

    public void SimulateDrag(Vector2 point)
    {
        if (!isSelecting) return;
        DragStep(HitByDistance(point), point);
    }

    public void SimulatePointerUp()
    {
        if (!isSelecting) return;
        EndLink();
    }

    // ---------------- steps ----------------

    private void DragStep(SelectAreaLetterView? hit, Vector2 finger)
    {
        if (linePoints.Count > 0) linePoints.RemoveAt(linePoints.Count - 1);
        if (hit != null)
        {
            if (hit.state == SelectAreaLetterView.State.Unlinked) Link(hit);
            else if (linkedLetterViews.Count >= 2 && linkedLetterViews[^2] == hit) TakeOffLast();
        }
        linePoints.Add(finger);
        RedrawLine();
    }

    private void Link(SelectAreaLetterView view)
    {
        view.SetState(SelectAreaLetterView.State.Linked, false);
        linkedLetterViews.Add(view);
        var p = view.Transform.LocalPosition;
        linePoints.Add(new Vector2(p.X, p.Y));
        controller?.OnSelectLetter(view.letter);
    }

    private void TakeOffLast()
    {
        if (linePoints.Count > 0) linePoints.RemoveAt(linePoints.Count - 1);
        var last = linkedLetterViews[^1];
        linkedLetterViews.RemoveAt(linkedLetterViews.Count - 1);
        last.SetState(SelectAreaLetterView.State.Unlinked, false);
        controller?.OnDeselectLetter(last.letter);
    }

    private void EndLink()
    {
        Span<char> chars = linkedLetterViews.Count <= 64 ? stackalloc char[linkedLetterViews.Count] : new char[linkedLetterViews.Count];
        for (int i = 0; i < linkedLetterViews.Count; i++) chars[i] = linkedLetterViews[i].letter;
        string word = new string(chars);
        // Ended before the controller hears it, so a controller may start the next link from its handler.
        isSelecting = false;
        controller?.OnLinkEnd(word);
    }

    private SelectAreaLetterView? HitByRaycast(PointerEventData e)
    {
        var hit = e.PointerCurrentRaycast;
        if (!hit.IsValid) return null;
        var view = hit.SceneObject.GetComponent<SelectAreaLetterView>();
        return view != null && selectAreaLetterViews.Contains(view) ? view : null;
    }

    private SelectAreaLetterView? HitByDistance(Vector2 point)
    {
        for (int i = 0; i < selectAreaLetterViews.Count && i < selectAreaLetterPositions.Count; i++)
            if (Vector2.Distance(selectAreaLetterPositions[i], point) < SimulatedHitRadius) return selectAreaLetterViews[i];
        return null;
    }

    private Vector2 FingerPosition(PointerEventData e) =>
        Transform is RectTransform rt ? rt.ScreenPointToLocal(e.Position) : e.Position;

    // ---------------- the line ----------------

    /// <summary>
    /// The line's control points for the points P0..Pm-1: the points themselves below three, otherwise a chain of
    /// cubic Bezier segments (point, control, control, point, ...) of 3m - 2 entries.
    /// </summary>
    public static void BuildLineControlPoints(IReadOnlyList<Vector2> p, List<Vector2> into)
    {
        into.Clear();
        int m = p.Count;
        if (m < 3)
        {
            for (int i = 0; i < m; i++) into.Add(p[i]);
            return;
        }
        into.Add(p[0]);
        into.Add(Vector2.Zero); // the front control, known once the first inner entry is
        for (int i = 1; i <= m - 2; i++)
        {
            into.Add(p[i] + LineSmoothing * (p[i - 1] - p[i + 1]));
            into.Add(p[i]);
            into.Add(p[i] + LineSmoothing * (p[i + 1] - p[i - 1]));
        }
        into[1] = p[0] + LineSmoothing * (into[2] - p[0]);
        var f = into[^1];
        into.Add(p[m - 1] + LineSmoothing * (f - p[m - 1]));
        into.Add(p[m - 1]);
    }

    private void RedrawLine()
    {
        BuildLineControlPoints(linePoints, _controlPoints);
        linkLine?.SetBezierControlPoints(_controlPoints);
    }

    // ---------------- operations ----------------

    public void ClearSelected()
    {
        foreach (var v in linkedLetterViews) v.SetState(SelectAreaLetterView.State.Unlinked, false);
        linkedLetterViews.Clear();
        linePoints.Clear();
        RedrawLine();
    }

    public void PlayEnterAnim()
    {
        foreach (var v in selectAreaLetterViews) v.DoEnterAnim();
    }

    public void PlayExitAnim()
    {
        foreach (var v in selectAreaLetterViews) v.DoExitAnim();
    }

    public void Shuffle(Action? onCompleted)
    {
        GameUtils.Shuffle(selectAreaLetterPositions);
        for (int i = 0; i < selectAreaLetterViews.Count && i < selectAreaLetterPositions.Count; i++)
            selectAreaLetterViews[i].BeShuffledTo(selectAreaLetterPositions[i]);
        AudioManager.Instance?.PlaySound(ShuffleSound);
        if (onCompleted != null) this.Delay(ShuffleDuration, onCompleted);
    }

    public void Reset()
    {
        foreach (var v in selectAreaLetterViews) v.Reset();
        // The letters are unlinked and hidden already; the animated unselect would show them again.
        linkedLetterViews.Clear();
        ClearSelected();
    }

    public void Clear()
    {
        foreach (var v in selectAreaLetterViews)
            if (EngineObject.IsAlive(v)) v.Recycle();
        selectAreaLetterViews.Clear();
        linkedLetterViews.Clear();
        linePoints.Clear();
        isSelecting = false;
        RedrawLine();
    }

    public SelectAreaLetterView? GetLetterView(char c)
    {
        foreach (var v in selectAreaLetterViews)
            if (v.letter == c) return v;
        return null;
    }

    public Vector2 GetUnselectLetterPosition(char c)
    {
        for (int i = 0; i < selectAreaLetterViews.Count && i < selectAreaLetterPositions.Count; i++)
        {
            var v = selectAreaLetterViews[i];
            if (v.letter == c && v.state != SelectAreaLetterView.State.Linked) return selectAreaLetterPositions[i];
        }
        return Vector2.Zero;
    }
}
