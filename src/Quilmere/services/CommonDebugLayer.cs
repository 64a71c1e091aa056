using System.Text;
using common.events;
using Quilmere.Engine;

/// <summary>
/// The testers' tool layer of debug builds: a debug button above every dialog that opens a panel of information
/// lines, a frame-rate readout and test buttons. An exception written to the log opens the panel and shows it.
/// </summary>
public partial class CommonDebugLayer : FloatLayerBase
{
    public const string TemplateName = "Dialogs/Common_Debug_Layer";
    public const int SortOrder = UIManager.FLOAT_ORDER_ALL_UI_TOP;
    public const int MaxSpeedLevel = 40;
    /// <summary>Game time stands still here; lower steps would ask for a negative time scale.</summary>
    public const int MinSpeedLevel = -2;

    public SceneObject? panel;
    public Button? debugButton;
    public Button? buttonTemplate;
    /// <summary>The rows of test buttons; only the rows in view are built, so thousands of level jumps stay cheap.</summary>
    public LoopListView? buttonList;
    public Text? logLabel;
    public SceneObject? debugInfoRoot;
    public Text? fpsLabel;
    public SceneObject? inputRoot;
    public InputField? pwdInputField;
    public Button? confirmButton;
    public Button? cancelButton;
    public CanvasGroup? canvasGroup;

    public readonly OrderedDictionary<string, string> logDict = new(StringComparer.Ordinal);
    public readonly StringBuilder strBuf = new();
    public readonly List<Button> buttons = new();
    /// <summary>Every test button of this opening, built or not: its caption and what it does.</summary>
    public readonly List<(string Caption, Action Action)> entries = new();
    public int speedLevel;
    public Action<string>? onInputResult;

    private bool _listening;

    public static void Load() => UIManager.Instance?.LoadFloatLayer(TemplateName, SortOrder);

    public bool PanelShown => panel != null && panel.ActiveSelf;

    protected override void Awake()
    {
        base.Awake();
        ClearLog();
        var ev = GetEventComp();
        ev.Listen<DebugEvents.DebugSetValue>(e => { DebugLines.Set(logDict, e.key, e.value, e.printToConsole); ComposeLog(); });
        ev.Listen<DebugEvents.DebugClearValue>(e => { DebugLines.Clear(logDict, e.key); ComposeLog(); });
        ev.Listen<DebugEvents.DebugException>(e => ShowError(e.value ?? ""));
        Log.MessageReceived += OnLogMessage;
        _listening = true;
        InitButtons();
        panel?.SetActive(false);
        debugButton?.OnClick.SetListener(OnDebugButton);
        confirmButton?.OnClick.SetListener(OnConfirm);
        cancelButton?.OnClick.SetListener(() => inputRoot?.SetActive(false));
    }

    protected override void Start()
    {
        base.Start();
        ComposeLog();
    }

    protected override void Update()
    {
        base.Update();
        if (fpsLabel != null) UIKit.SetText(fpsLabel, DebugLines.Fps(Time.UnscaledDeltaTime));
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_listening) Log.MessageReceived -= OnLogMessage;
        _listening = false;
    }

    public void ClearLog()
    {
        DebugLines.FillStandard(logDict, layer: true);
        ComposeLog();
    }

    public void ComposeLog()
    {
        if (logLabel != null) UIKit.SetText(logLabel, DebugLines.Compose(strBuf, logDict));
    }

    // Only exceptions of the main thread: the layer is not safe to touch from elsewhere.
    private void OnLogMessage(string message, string stack, LogKind kind)
    {
        if (kind != LogKind.Exception || !EngineLoop.OnEngineThread) return;
        ShowError(message + "\n" + stack);
    }

    private void ShowError(string text)
    {
        logDict["error"] = text;
        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "DEBUG_ERROR: {0}", text));
        ComposeLog();
        panel?.SetActive(true);
    }

    public void OnDebugButton()
    {
        if (PanelShown)
        {
            panel!.SetActive(false);
            return;
        }
        if (canvasGroup != null) canvasGroup.Alpha = 1;
        panel?.SetActive(true);
        ClearLog();
        InitButtons();
    }

    private void OnConfirm()
    {
        string text = pwdInputField?.text ?? "";
        if (!string.IsNullOrWhiteSpace(text))
        {
            var receiver = onInputResult;
            onInputResult = null;
            receiver?.Invoke(text);
        }
        inputRoot?.SetActive(false);
    }

    public void HidePanel() => panel?.SetActive(false);

    /// <summary>The button with that caption, its row scrolled into view and built; null when there is none.</summary>
    public Button? FindButton(string caption)
    {
        int index = entries.FindIndex(e => e.Caption == caption);
        if (index < 0 || buttonList == null) return null;
        buttonList.MovePanelToItemIndex(index / Columns);
        return buttons.FirstOrDefault(b => b.SceneObject.ActiveSelf && b.GetComponentInChildren<Text>(true)?.text == caption);
    }

    public void AddButton(string caption, Action action) => entries.Add((caption, action));

    private static int Columns => CommonDebugLayerTemplate.Columns;

    // Once per build: the list learns its row count and goes back to the top.
    private void FitContent()
    {
        if (buttonList == null) return;
        int rows = (entries.Count + Columns - 1) / Columns;
        if (buttonList.OnGetItemByIndex == null) buttonList.InitListView(rows, GetRow);
        else buttonList.SetListItemCount(rows, true);
    }

    private LoopListItem? GetRow(LoopListView list, int row)
    {
        if (buttonTemplate == null || row < 0) return null;
        var item = list.NewListViewItem(CommonDebugLayerTemplate.RowTemplateName);
        if (item == null) return null;
        var cells = item.GetComponentsInChildren<Button>(true);
        if (cells.Count < Columns)
        {
            // A fresh row: its buttons are clones of the template, placed like the old grid.
            for (int c = cells.Count; c < Columns; c++)
            {
                var b = SceneObject.Instantiate(buttonTemplate, item.Transform);
                DebugLines.Place(b, c, Columns, CommonDebugLayerTemplate.Cell, CommonDebugLayerTemplate.GridTopLeft);
                buttons.Add(b);
            }
            cells = item.GetComponentsInChildren<Button>(true);
        }
        for (int c = 0; c < Columns; c++)
        {
            int index = row * Columns + c;
            var b = cells[c];
            bool used = index < entries.Count;
            b.SceneObject.SetActive(used);
            if (!used) continue;
            var (caption, action) = entries[index];
            UIKit.SetText(b.GetComponentInChildren<Text>(true), caption);
            b.OnClick.SetListener(action);
        }
        return item;
    }

    public void SetSpeed(int level)
    {
        speedLevel = Math.Clamp(level, MinSpeedLevel, MaxSpeedLevel);
        Time.TimeScale = speedLevel * 0.5f + 1;
    }

    private static void Send(GameEvent e) => EventManager.Instance?.Send(e);
}
