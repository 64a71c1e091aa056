/*
 * Callers go through the static SetText overloads, which find or add the label on a component's
 * object, store the text id, the parameter and its kind, then refresh the display. UpdateText
 * picks the matching Translate overload from that kind and writes the result to the Text element
 * found in Awake. Between Awake and OnDestroy the label listens to LocalizationManager, so setting
 * the language repeats the refresh with the stored values.
 */
using Quilmere.Engine;

/// <summary>
/// Keeps the text element on its object showing the translation of its text id, filled with its parameter, and
/// translates again whenever the language is set.
/// </summary>
public class LocalizeLabel : Behaviour
{
    public enum ParamType
    {
        NONE = 0,
        INT = 1,
        FLOAT = 2,
        STRING = 3,
        OBJECTS = 4,
    }

    public string? orgText;
    private ParamType _paramType = ParamType.NONE;
    /// <summary>
    /// Null until Awake, and afterwards if the object has no Text; UpdateText then shows nothing,
    /// but the stored id and parameter remain for a later call.
    /// </summary>
    private Text? _label;
    private int _intParam;
    private float _floatParam;
    private string? _stringParam;
    private List<object?>? _objectsParam;
    private bool _subscribed;

    public ParamType Type => _paramType;

    /// <summary>
    /// Resetting the kind makes a parameter from an earlier call ignored. This path skips
    /// string.Format, so a "{0}" in the translation stays visible.
    /// </summary>
    public static LocalizeLabel SetText(Component comp, string text)
    {
        var label = GetOrCreate(comp, text);
        label._paramType = ParamType.NONE;
        label.UpdateText();
        return label;
    }

    /// <summary>
    /// With 7 and the translation "Level {0}", the element shows "Level 7".
    /// </summary>
    public static LocalizeLabel SetText(Component comp, string text, int param)
    {
        var label = GetOrCreate(comp, text);
        label._paramType = ParamType.INT;
        label._intParam = param;
        label.UpdateText();
        return label;
    }

    public static LocalizeLabel SetText(Component comp, string text, float param)
    {
        var label = GetOrCreate(comp, text);
        label._paramType = ParamType.FLOAT;
        label._floatParam = param;
        label.UpdateText();
        return label;
    }

    public static LocalizeLabel SetText(Component comp, string text, string param)
    {
        var label = GetOrCreate(comp, text);
        label._paramType = ParamType.STRING;
        label._stringParam = param;
        label.UpdateText();
        return label;
    }

    /// <summary>
    /// Keeps the caller's list itself, so later changes to it appear at the next refresh.
    /// </summary>
    public static LocalizeLabel SetText(Component comp, string text, List<object?> param)
    {
        var label = GetOrCreate(comp, text);
        label._paramType = ParamType.OBJECTS;
        label._objectsParam = param;
        label.UpdateText();
        return label;
    }

    /// <summary>The label on the component's object (added when missing), now showing <paramref name="text"/>.</summary>
    public static LocalizeLabel GetOrCreate(Component comp, string text)
    {
        var go = comp.SceneObject;
        var label = go.GetComponent<LocalizeLabel>() ?? go.AddComponent<LocalizeLabel>();
        label.orgText = text;
        return label;
    }

    protected override void Awake()
    {
        // Translate needs "TID" at the very start and turns spaces into underscores: untrimmed,
        // "TID_PLAY " would be looked up as "TID_PLAY_".
        if (orgText != null) orgText = orgText.Trim();
        _label = SceneObject.GetComponent<Text>();
        var service = LocalizationManager.Instance;
        if (service != null)
        {
            service.LanguangeChangeEvent += OnLanguageChange;
            _subscribed = true;
        }
        UpdateText();
    }

    /// <summary>Shows the translation now.</summary>
    public void UpdateText()
    {
        if (_label == null || string.IsNullOrEmpty(orgText)) return;
        var service = LocalizationManager.Instance;
        if (service == null) return;
        _label.text = _paramType switch
        {
            ParamType.INT => service.Translate<int>(orgText, _intParam),
            ParamType.FLOAT => service.Translate<float>(orgText, _floatParam),
            ParamType.STRING => service.Translate<string?>(orgText, _stringParam),
            ParamType.OBJECTS => service.Translate(orgText, _objectsParam),
            _ => service.Translate(orgText),
        };
    }

    /// <summary>
    /// The code can be ignored because CurrentLang updates its column before raising the event.
    /// </summary>
    public void OnLanguageChange(string lang) => UpdateText();

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        // The service is not made again just to leave it: once destroyed, Instance gives nothing.
        var service = LocalizationManager.Instance;
        if (service != null) service.LanguangeChangeEvent -= OnLanguageChange;
    }
}
