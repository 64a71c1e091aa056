/*
 * Shows start-up progress and hands over to the game. Build assembles the screen under an inactive
 * root, wires the bar and percentage into the dialog, then activates it. From then on other code
 * reports through SetLoadingProgress and OnLoadComplete, while Update copies the state to the
 * screen each frame. EnterGame is called once, after both the completion signal and a full bar,
 * whichever comes first.
 */
using System.Numerics;
using Quilmere.Engine;

// TODO(lead): least form of the loading screen (bar and percentage); its own issue adds the art and the bar's motion.
/// <summary>
/// The loading screen: shows the start-up progress and enters the game once start-up has finished and the bar
/// shows 100 %.
/// </summary>
public class MainLoadingDialog : GameDialogBase
{
    public const string TemplateName = "Dialogs/Main_Loading_Dialog";
    public static readonly Vector2 BarSize = new(520, 36);

    public Image? progressFill;
    public Text? progressText;

    private bool _started;
    private bool _finished;
    private bool _entered;
    private float _target;
    private float _shown;

    public float TargetProgress => _target;
    public float ShownProgress => _shown;

    /// <summary>Registers the template under "Dialogs/Main_Loading_Dialog".</summary>
    public static void RegisterTemplate() => TemplateRegistry.Register(TemplateName, Build);

    public static SceneObject Build(Transform? parent)
    {
        var root = SceneObject.CreateUI("Main_Loading_Dialog", parent);
        // Stays inactive until progressFill and progressText are assigned, so the dialog does not
        // start with them null.
        root.SetActive(false);
        root.RectTransform!.StretchToParent();
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        var background = UIFactory.CreateImage("Background", root.Transform, Vector2.Zero, Vector2.Zero, Color.FromBytes(250, 236, 214));
        background.RectTransform.StretchToParent();
        var track = UIFactory.CreateImage("BarBack", root.Transform, new Vector2(0, -420), BarSize, Color.FromBytes(120, 84, 60));
        var fill = UIFactory.CreateImage("BarFill", track.Transform, Vector2.Zero, BarSize - new Vector2(8, 8), Color.FromBytes(62, 150, 148));
        fill.Type = Image.ImageType.Filled;
        fill.FillMethod = Image.FillMethods.Horizontal;
        fill.FillAmount = 0;
        var text = UIFactory.CreateText("Percent", root.Transform, new Vector2(0, -470), new Vector2(300, 50), "0%", 34,
            TextAnchor.MiddleCenter, null, Color.FromBytes(90, 60, 40));
        var dialog = root.AddComponent<MainLoadingDialog>();
        dialog.progressFill = fill;
        dialog.progressText = text;
        root.SetActive(true);
        return root;
    }

    protected override void Start()
    {
        base.Start();
        _started = true;
    }

    /// <summary>The bar's target; ignored until the dialog has started.</summary>
    public void SetLoadingProgress(float p)
    {
        if (!_started) return;
        _target = p;
    }

    public void OnLoadComplete() => _finished = true;

    protected override void Update()
    {
        base.Update();
        float target = Math.Clamp(_target, 0f, 1f);
        // The bar only rises: a report of 0.4 after 0.6 leaves 0.6 on screen.
        if (target > _shown) _shown = target;
        if (progressFill != null) progressFill.FillAmount = _shown;
        // The cast drops the fraction, so 0.999 reads 99% and 100% appears only when the bar is
        // full.
        if (progressText != null) progressText.text = ((int)(_shown * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        // This reads the raw target, not the clamped one, so the last report must be exactly 1.
        // _entered keeps later frames from entering again.
        if (_finished && !_entered && _target == 1f && _shown == 1f)
        {
            _entered = true;
            Log.Info("loading 100%");
            GameRuntime.Instance?.EnterGame();
        }
    }
}
