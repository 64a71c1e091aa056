using System.Collections;
using System.Globalization;
using System.Text;
using Quilmere.Engine;

/// <summary>
/// Turns text ids ("TID_...") into the texts of the current language from the "string" table. Preparation runs
/// once at start-up over several frames (cells un-escaped, language columns learnt, locales made); it runs again
/// after every later table load, so reloaded texts are un-escaped too and labels show them.
/// </summary>
public class LocalizationManager : Singleton<LocalizationManager>
{
    public const string kTID = "TID";
    public const string kSpace = " ";
    public const string k_ = "_";
    public static string TEXT_INTEGER_FORMAT_SPECIFIER = "F0";
    public static string TEXT_DICIMAL_FORMAT_SPECIFIER = "F2";

    /// <summary>The id of the row whose "0" cells mark languages unavailable.</summary>
    public const string LanguageAvailableId = "TID_LANGUAGE_AVAILABLE";
    private const string MaxRecordColumn = "MAX_RECORD";
    private const float FrameBudget = 1f / 60f;

    /// <summary>The clock that cuts preparation into slices; the device's local time unless a test steps its own.</summary>
    internal static Func<DateTime> Clock { get => ClockSetting.Value; set => ClockSetting.Value = value; }

    private static readonly SessionSetting<Func<DateTime>> ClockSetting = new(() => DeviceClock.LocalNow);

    private readonly Dictionary<string, string> reverseLangMap = new(StringComparer.Ordinal);
    private string _currentLang = ProjectConfig.GetDefaultLang();
    private int _currentLangIndex = 2;
    private CultureInfo? _currentCultureInfo = CultureInfo.CurrentCulture;
    private readonly Dictionary<string, CultureInfo> _specificCultures = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, int> _langCols = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _langValid = new(StringComparer.Ordinal);

    /// <summary>Told the new language code each time <see cref="CurrentLang"/> is set.</summary>
    public Action<string>? LanguangeChangeEvent;


    private static bool _isInited;
    private bool _preparing;
    private bool _reloadPending;

    public LocalizationManager() => _isInited = false;

    public static bool IsInited => _isInited;
    /// <summary>Always none: the shipped font chain covers every language, so there are no per-language fonts.</summary>
    public Font? CurrentFont => null;
    public CultureInfo? CurrentCulture => _currentCultureInfo;

    /// <summary>The language codes of the table, in column order, with their column index.</summary>
    public IEnumerable<KeyValuePair<string, int>> LanguageColumns => _langCols;

    protected override void Awake()
    {
        base.Awake();
        TableManager.Loaded += OnTablesLoaded;
    }

    protected override void OnRelease()
    {
        TableManager.Loaded -= OnTablesLoaded;
        base.OnRelease();
    }

    /// <summary>Starts the preparation (over frames) and returns at once; <paramref name="onFinish"/> runs when it ends.</summary>
    public void Init(Action? onFinish)
    {
        _preparing = true;
        StartRoutine(Prepare(onFinish, false));
    }

    // A table load after preparation brings new rows with their cells escaped again: prepare them too and show them.
    private void OnTablesLoaded()
    {
        if (IsDestroyed) return;
        // Rows loaded while a preparation runs are not in its snapshot: prepare again once it ends.
        if (_preparing) { _reloadPending = true; return; }
        if (!_isInited) return;
        _preparing = true;
        StartRoutine(Prepare(null, true));
    }

    private IEnumerator Prepare(Action? onFinish, bool reselect)
    {
        DateTime sliceStart = Clock();

        reverseLangMap.Clear();
        foreach (var (device, code) in PlatformUtils.LangMap) reverseLangMap[code] = device;

        var rows = TableManager.Instance.GetString().entries.ToArray();
        foreach (var row in rows)
        {
            UnescapeCells(row);
            DateTime now = Clock();
            if ((now - sliceStart).TotalSeconds > FrameBudget)
            {
                sliceStart = now;
                yield return null;
            }
        }

        RegisterLanguages();
        if ((Clock() - sliceStart).TotalSeconds > FrameBudget) yield return null;

        InitSpecificCultures();
        _isInited = true;
        _preparing = false;
        if (reselect) CurrentLang = _currentLang;
        GameUtils.SafeCall(onFinish);
        if (_reloadPending)
        {
            _reloadPending = false;
            OnTablesLoaded();
        }
    }

    private static void UnescapeCells(TableString.Entry row)
    {
        var cells = row.jsonRow;
        for (int i = 2; i < cells.Count; i++)
        {
            var cell = cells[i];
            if (cell == null || !cell.IsString) continue;
            string text = cell.Value;
            if (text.Length == 0) continue;
            string done = text.Replace("\\\\n", "\n", StringComparison.Ordinal).Replace("\\\"", "\"", StringComparison.Ordinal);
            if (!ReferenceEquals(done, text) && done != text) cells[i] = Quilmere.Json.JSONString.FromRaw(done);
        }
    }

    private void RegisterLanguages()
    {
        var available = TableManager.Instance.GetStringByID(LanguageAvailableId);
        _langCols.Clear();
        _langValid.Clear();
        foreach (var (name, index) in TableString.Header)
        {
            string code = name.ToUpperInvariant();
            if (index <= 1 || code == MaxRecordColumn) continue;
            var cell = available?.jsonRow[index];
            bool valid = !(available != null && cell != null && cell.IsString && cell.Value == "0");
            _langCols[code] = index;
            _langValid[code] = valid;
            Log.Info(code + ": " + index + ": " + (valid ? "valid" : "invalid"));
        }
    }

    private void InitSpecificCultures()
    {
        if (_langCols.Count == 0) return;
        _specificCultures.Clear();
        foreach (var (code, _) in _langCols)
        {
            if (!_langValid[code]) continue;
            try
            {
                if (!reverseLangMap.TryGetValue(code, out var name)) throw new CultureNotFoundException($"no device language for {code}");
                _specificCultures[code] = CultureInfo.CreateSpecificCulture(name);
            }
            catch (Exception e)
            {
                Log.Warning(e.Message);
            }
        }
        _currentCultureInfo = _specificCultures.GetValueOrDefault(ProjectConfig.GetDefaultLang());
    }

    /// <summary>Whether the table has that language (exact code) and it is available.</summary>
    public bool IsLanguageSupported(string? lang) =>
        lang != null && _langCols.ContainsKey(lang) && _langValid.TryGetValue(lang, out bool valid) && valid;

    /// <summary>The current language code; setting it selects the language ("EN" for one the table lacks) and tells the listeners.</summary>
    public string CurrentLang
    {
        get => _currentLang;
        set
        {
            string code = IsLanguageSupported(value) ? value : ProjectConfig.GetDefaultLang();
            _currentLang = code;
            if (_langCols.TryGetValue(code, out int index)) _currentLangIndex = index;
            _currentCultureInfo = _specificCultures.GetValueOrDefault(code)
                                  ?? _specificCultures.GetValueOrDefault(ProjectConfig.GetDefaultLang());
            LanguangeChangeEvent?.Invoke(_currentLang);
        }
    }

    /// <summary>The text of an id in the current language; a text that is not an id comes back unchanged.</summary>
    public string Translate(string textCode)
    {
        if (textCode == null) return "";
        if (!textCode.StartsWith(kTID, StringComparison.Ordinal)) return textCode;
        string id = textCode.Replace(kSpace, k_, StringComparison.Ordinal);
        var row = TableManager.Instance.GetStringByID(id);
        if (row == null)
        {
            Log.Warning(string.Format("tid not found {0}", id));
            return id;
        }
        var cell = row.jsonRow[_currentLangIndex];
        string? text = cell != null && cell.IsString ? cell.Value : null;
        if (string.IsNullOrEmpty(text)) return id;
        return text.Replace("\\n", "\n", StringComparison.Ordinal).Replace("\\\"", "\"", StringComparison.Ordinal);
    }

    /// <summary>The translation with its placeholders filled by one argument; a format error is logged as a warning.</summary>
    public string Translate<T>(string textCode, T param)
    {
        string text = Translate(textCode);
        try
        {
            return string.Format(text, param);
        }
        catch (FormatException e)
        {
            Log.Warning(string.Format("translate tid:{0} ex:{1} text:{2}", textCode, e.Message, text));
            return text;
        }
    }

    /// <summary>The translation with its placeholders filled in order; a format error is logged as an error.</summary>
    public string Translate(string textCode, List<object?>? param)
    {
        string text = Translate(textCode);
        try
        {
            return string.Format(text, (param ?? new List<object?>()).ToArray());
        }
        catch (FormatException e)
        {
            Log.Error(string.Format("translate tid:{0} ex:{1} text:{2}", textCode, e.Message, text));
            return text;
        }
    }

    /// <summary>The same as <see cref="Translate(string, List{object})"/>.</summary>
    public string TranslateFormat(string textCode, List<object?>? param) => Translate(textCode, param);

    public string TranslateFormat(string textCode, params object?[] param) => Translate(textCode, param.ToList());

    public static string FormatInt(int value) => value.ToString(TEXT_INTEGER_FORMAT_SPECIFIER, Instance?.CurrentCulture);
    public static string FormatInt(float value) => value.ToString(TEXT_INTEGER_FORMAT_SPECIFIER, Instance?.CurrentCulture);
    public static string FormatDecimal(float value) => value.ToString(TEXT_DICIMAL_FORMAT_SPECIFIER, Instance?.CurrentCulture);
}
