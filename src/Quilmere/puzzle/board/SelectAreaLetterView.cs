/*
 * Draws one wheel letter from a pooled object and splits its movement over two transforms: the
 * view's own Transform carries slot position, base scale and shuffle spin, while animRoot carries
 * the tilt and the growth when linked. Create fetches and parents the object, its caller then sets
 * letter, state and scales, and Recycle hands it back. Running tweens are kept in fields so that a
 * later animation can drop them before it starts.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>One letter on the wheel: a face that tilts and grows when linked, pops in and out, and turns when shuffled.</summary>
public class SelectAreaLetterView : Behaviour
{
    public enum State
    {
        Linked = 0,
        Unlinked = 1,
    }

    public const string AppearClip = "anim_SelectAreaLetter_appear";
    public const string DisappearClip = "anim_SelectAreaLetter_disappear";
    public const string SelectClip = "anim_SelectLetter_select";
    public const string UnselectClip = "anim_SelectLetter_unselect";
    public const float LinkedFaceScale = 1.08f;
    public const float SelectDuration = 0.15f;
    public const float ShuffleDuration = 0.5f;

    public RectTransform? animRoot;
    public Image? letterBlock;
    public Image? letterValue;
    public Image? shadow;
    public KeyframeAnimation? anim;
    public State state = State.Unlinked;
    public char letter;
    public float rawScale = 1;
    public int themeId;
    public Tween? moveTween;
    public Tween? rotateTween;
    public Tween? scaleTween;

    public static SelectAreaLetterView? Create(Transform parent, int themeId)
    {
        var go = ReusableObjectManager.Instance?.Fetch(ReusableObjectType.SelectAreaLetterView, 0);
        if (go == null) return null;
        var view = go.GetComponent<SelectAreaLetterView>();
        if (view == null)
        {
            Log.Error($"{nameof(SelectAreaLetterView)}: the pooled object \"{go.Name}\" carries no letter view");
            // The object was already fetched, so it goes back to the pool before the failure is
            // reported as null.
            ReusableObjectManager.Instance!.Recycle(ReusableObjectType.SelectAreaLetterView, go, 0);
            return null;
        }
        go.Transform.SetParent(parent, false);
        view.themeId = themeId;
        // Each fetch draws a new tilt between -10 and 10 degrees; it sits on animRoot, so the
        // shuffle's turn of Transform does not overwrite it.
        if (view.animRoot != null) view.animRoot.LocalEulerAngles = new Vector3(0, 0, EngineRandom.Range(-10, 10));
        return view;
    }

    public void SetLetter(char c)
    {
        letter = c;
        if (letterValue != null) letterValue.Sprite = LetterGlyphs.GetSprite(GameRuntime.Instance?.spriteArray, c);
    }

    public char GetLetter() => letter;

    public void SetRawScale(float s)
    {
        rawScale = s;
        Transform.LocalScale = new Vector3(s, s, 1);
    }

    public void SetFaceScale(float s)
    {
        if (animRoot != null) animRoot.LocalScale = new Vector3(s, s, 1);
    }

    public void DoSelectAnim(bool linked, bool immediately)
    {
        // The earlier scale tween goes first, or it would keep writing animRoot's scale over the
        // new target.
        TweenHandle.Drop(ref scaleTween);
        float target = linked ? LinkedFaceScale : 1f;
        string clip = linked ? SelectClip : UnselectClip;
        if (immediately)
        {
            SetFaceScale(target);
            anim?.JumpToEnd(clip);
            return;
        }
        if (animRoot != null) scaleTween = animRoot.TweenScale(new Vector3(target, target, 1), SelectDuration);
        anim?.Play(clip);
    }

    public void SetState(State s, bool immediately)
    {
        state = s;
        DoSelectAnim(s == State.Linked, immediately);
    }

    public State GetState() => state;

    public void DoEnterAnim() => anim?.Play(AppearClip);

    public void DoExitAnim() => anim?.Play(DisappearClip);

    public void BeShuffledTo(Vector2 point)
    {
        var target = new Vector3(point, Transform.LocalPosition.Z);
        // An inactive letter is put straight on its slot, and no tweens are started for it.
        if (!SceneObject.ActiveInHierarchy)
        {
            Transform.LocalPosition = target;
            return;
        }
        ClearAllTween();
        // Gathers at the centre for 0.2 s, waits 0.1 s and moves out for 0.2 s: 0.5 s in all,
        // equal to ShuffleDuration, so the two full turns below end together with the move.
        moveTween = Tweens.Sequence()
            .Append(Transform.TweenLocalPosition(new Vector3(0, 0, target.Z), 0.2f))
            .AppendInterval(0.1f)
            .Append(Transform.TweenLocalPosition(target, 0.2f));
        rotateTween = Transform.TweenLocalRotation(new Vector3(0, 0, 720), ShuffleDuration, RotateMode.FastBeyond360);
    }

    /// <summary>
    /// Drops movement and spin only; scaleTween is left to DoSelectAnim and Recycle.
    /// </summary>
    public virtual void ClearAllTween()
    {
        TweenHandle.Drop(ref moveTween);
        TweenHandle.Drop(ref rotateTween);
    }

    public void Reset()
    {
        StopAllRoutines();
        SetState(State.Unlinked, true);
        // Has to follow SetState, whose immediate path puts the face at scale 1 and would undo the
        // hiding.
        SetFaceScale(0);
        ClearAllTween();
    }

    public void Recycle()
    {
        StopAllRoutines();
        ClearAllTween();
        TweenHandle.Drop(ref scaleTween);
        state = State.Unlinked;
        // A shuffle dropped midway leaves the letter partly turned, so it is straightened before
        // the object is used again.
        Transform.LocalRotation = Quaternion.Identity;
        ReusableObjectManager.Instance?.Recycle(ReusableObjectType.SelectAreaLetterView, SceneObject, themeId);
    }
}
