using System.Collections;
using System.Numerics;
using Quilmere.Engine;

/// <summary>Plays the object's "...down" clip while a button is held and its "...up" clip when it is let go.</summary>
public class TouchAnimTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const string TOUCH_UP_ANIMATION_KEY_WORD = "up";
    public const string TOUCH_DOWN_ANIMATION_KEY_WORD = "down";

    public string? touchUpAnimName;
    public string? touchDownAnimName;
    public bool isPressed;
    private KeyframeAnimation? _anim;

    protected override void Start()
    {
        touchUpAnimName = null;
        touchDownAnimName = null;
        _anim = GetComponent<KeyframeAnimation>();
        if (_anim == null)
        {
            Log.Warning($"TouchAnimTrigger on {SceneObject.Name}: no key-frame animation");
            return;
        }
        foreach (var clip in _anim.Clips)
        {
            if (clip.Name.EndsWith(TOUCH_UP_ANIMATION_KEY_WORD, StringComparison.Ordinal)) touchUpAnimName = clip.Name;
            else if (clip.Name.EndsWith(TOUCH_DOWN_ANIMATION_KEY_WORD, StringComparison.Ordinal)) touchDownAnimName = clip.Name;
        }
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public void OnPointerDown(PointerEventData e) => OnPressed();

    public void OnPointerUp(PointerEventData e) => OnRelease();

    public void OnPressed()
    {
        if (isPressed) return;
        var button = GetComponent<Button>();
        if (button == null || !button.IsInteractable()) return;
        isPressed = true;
        PlayAnim(touchDownAnimName);
    }

    // Hides the engine's destroy hook on purpose: the template names the release handler this way.
    public new void OnRelease()
    {
        if (!isPressed) return;
        isPressed = false;
        PlayAnim(touchUpAnimName);
    }

    private void PlayAnim(string? name)
    {
        if (_anim == null || !SceneObject.ActiveSelf) return;
        GameUtils.PlayAnim(SceneObject, name);
    }
}

/// <summary>Plays the object's default clip in the frame after someone sets <see cref="play"/>.</summary>
public class AnimTrigger : Behaviour
{
    public bool play;

    protected override void Update()
    {
        if (!play) return;
        play = false;
        GetComponent<KeyframeAnimation>()?.Play();
    }
}

/// <summary>Hands the start of a drag on its object to whoever set the action.</summary>
public class OnBeginDragHandler : Behaviour, IBeginDragHandler
{
    public Action<PointerEventData>? onBeginDragAction;

    public void OnBeginDrag(PointerEventData e) => onBeginDragAction?.Invoke(e);
}

/// <summary>Scales an item by its distance from the middle of a strip: 1.1 at the centre down to 0.8 at 300 units.</summary>
public class AutoScaleFilter : Behaviour
{
    public const float LIMIT_DIS_2_CENTER = 300f;
    public const float LIMIT_SCALE_MIN = 0.8f;
    public const float LIMIT_SCALE_MAX = 1.1f;

    public Transform? originTrans;
    public Transform? scaleTrans;

    protected override void LateUpdate()
    {
        if (originTrans == null || scaleTrans == null) return;
        float d = MathF.Abs(originTrans.InverseTransformPoint(scaleTrans.Position).X);
        float s = d >= LIMIT_DIS_2_CENTER
            ? LIMIT_SCALE_MIN
            : LIMIT_SCALE_MIN + (LIMIT_SCALE_MAX - LIMIT_SCALE_MIN) * (1f - d / LIMIT_DIS_2_CENTER);
        scaleTrans.LocalScale = new Vector3(s, s, s);
    }
}

/// <summary>References for a centring scroll layout; no behaviour of its own.</summary>
public class AutomaticAlignmentFilter : Behaviour
{
    public RectTransform? viewport;
    public Transform? originTrans;
    public Transform? contentTrans;
}

/// <summary>Drives the blur strength of the image's material.</summary>
public class BackBlur : Behaviour
{
    public float size;
    public float usedSize;
    public Material? material;

    protected override void Awake()
    {
        material = GetComponent<Image>()?.Material;
        Apply();
    }

    protected override void LateUpdate()
    {
        if (size != usedSize) Apply();
    }

    private void Apply()
    {
        usedSize = size;
        material?.SetFloat("_Size", size);
    }
}

public enum EBackgroundAdaptType
{
    Size = 1,
    Scale = 2,
}

/// <summary>Makes a background cover the screen: to the screen's height keeping its aspect, or stretched to the screen.</summary>
public class BackgroundAdapt : Behaviour
{
    public EBackgroundAdaptType adaptType = EBackgroundAdaptType.Size;
    public bool keepAspectRatio = true;
    public float delay = -1f;
    public RectTransform? rectTransform;

    protected override void Start()
    {
        rectTransform = Transform as RectTransform;
        if (delay <= 0) Adapt();
        else StartRoutine(AdaptLater());
    }

    private IEnumerator AdaptLater()
    {
        yield return new WaitForSeconds(delay);
        Adapt();
    }

    /// <summary>Sizes are in canvas units, the space the rectangle lives in, whatever the window's pixel size.</summary>
    public void Adapt()
    {
        if (rectTransform == null) return;
        rectTransform.AnchorMin = new Vector2(0.5f, 0.5f);
        rectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        if (adaptType != EBackgroundAdaptType.Size) return;
        var screen = UIScreen.GetScreenSize();
        var size = rectTransform.SizeDelta;
        if (keepAspectRatio)
        {
            if (size.Y <= 0 || screen.Y / size.Y <= 1f) return;
            rectTransform.SizeDelta = new Vector2(size.X * screen.Y / size.Y, screen.Y);
        }
        else
        {
            rectTransform.LocalPosition = Vector3.Zero;
            rectTransform.SizeDelta = screen;
        }
    }
}

/// <summary>On screens wider than 9:16, keeps the camera's visible width at 7.2 world units.</summary>
public class CameraScaler : Behaviour
{
    protected override void Awake()
    {
        var cam = GetComponent<Camera>();
        if (cam == null || Screen.Height <= 0) return;
        float aspect = (float)Screen.Width / Screen.Height;
        if (aspect > 0.5625f) cam.OrthographicSize = 3.6f / aspect;
    }
}

/// <summary>Gives the colour of one graphic to every graphic below it whenever that colour changes.</summary>
public class RendererColorGroup : Behaviour
{
    public Graphic? targetRenderer;
    public List<Graphic> childrenRenderers = new();
    public Color lastColor;

    protected override void Awake()
    {
        targetRenderer ??= GetComponent<Graphic>();
        childrenRenderers = SceneObject.GetComponentsInChildren<Graphic>(true);
        if (targetRenderer != null) lastColor = targetRenderer.Color;
    }

    protected override void LateUpdate()
    {
        if (targetRenderer == null) return;
        var c = targetRenderer.Color;
        if (c == lastColor) return;
        lastColor = c;
        foreach (var g in childrenRenderers)
            if (g != null) g.Color = c;
    }
}

/// <summary>Marks a template object for its particle art; no behaviour.</summary>
public class Firefly : Behaviour
{
}

/// <summary>An input field kept as its own kind for templates.</summary>
public class EmojiInputField : InputField
{
}
