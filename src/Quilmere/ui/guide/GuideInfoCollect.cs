using GameGuide;
using Quilmere.Engine;

/// <summary>
/// A tutorial step authored on a screen's template. When the template is created it builds the step record,
/// registers it with the guide manager and removes itself (its object stays).
/// </summary>
public class GuideInfoCollect : Behaviour
{
    public string Id = "";
    public int guideStep;
    public int nextGuideStep = -1;
    public int preGuideStep = -1;
    public bool hasRole = true;
    public TextAnchor dialogAnchor;
    public RectTransform? dialogTarget;
    public string dialogContentID = "";
    public float dialogShowDelay;
    public float dialogShowTime;
    public bool isTureButton;
    public RectTransform? tureButton;
    public MaskType maskType;
    public RectTransform? showArea;
    public float shrinkTime = 0.5f;
    public float maskTime;
    public MaskButtonInfo[] triggers = [];
    public GuideType guideType;

    /// <summary>
    /// Collected when the component wakes: template builders add it to an inactive object, set its fields and then
    /// activate the object, so the step is registered as soon as the screen exists.
    /// </summary>
    protected override void Awake() => Collect();

    /// <summary>Builds and registers the step, then removes this component; a second call does nothing.</summary>
    public GuideInfo? Collect()
    {
        if (_collected) return null;
        _collected = true;
        GuideInfo? info = null;
        try
        {
            switch (guideType)
            {
                case GuideType.LevelGuide:
                    info = new LevelGuideInfo(Id);
                    break;
                case GuideType.MainRoomGuide:
                    info = new GuideInfo(Id);
                    info.dialogeInfo.contont = LocalizationManager.Instance?.Translate(dialogContentID) ?? dialogContentID;
                    break;
            }
        }
        catch (ArgumentException e)
        {
            // A level step whose id names no level_guide row cannot be shown: it stays unregistered.
            Log.Error($"guide step {SceneObject.Name} not registered: {e.Message}");
            info = null;
        }

        if (info != null)
        {
            info.dialogeInfo.target = dialogTarget;
            info.dialogeInfo.hasRole = hasRole;
            info.dialogeInfo.anchor = dialogAnchor;
            info.dialogeInfo.showDelay = dialogShowDelay;
            info.dialogeInfo.showTime = dialogShowTime;
            info.maskInfo.maskType = maskType;
            info.maskInfo.area = showArea;
            info.maskInfo.shrinkTime = shrinkTime;
            info.guideType = guideType;
            info.guideStep = guideStep;
            info.nextGuideStep = nextGuideStep;
            info.preGuideStep = preGuideStep;
            info.guideId = Id ?? "";
            info.maskTime = maskTime;
            info.dialogeTimeDelay = dialogShowDelay;
            info.dialogeTime = dialogShowTime;
            info.maskButtonInfos = triggers;
            info.isTureButton = isTureButton;
            info.tureButton = tureButton;
            Log.Info(string.Format("写入新人指导！{0}-{1}", SceneObject.Name, guideStep));
            GameGuideManager.Instance?.AddGuideInfoDict(info);
        }
        EngineObject.Destroy(this);
        return info;
    }

    private bool _collected;
}
