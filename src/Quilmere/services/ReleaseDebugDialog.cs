/*
 * Shows diagnostic lines kept in logDict and a few test buttons. Init fills the dictionary and
 * builds the buttons, so SetView has to come first. Debug events then change single entries, and
 * each change calls ComposeLog to write the whole label anew. The frame-rate label is separate and
 * is refreshed in Update.
 */
using System.Text;
using Quilmere.Engine;

/// <summary>The release debug dialog's view holder.</summary>
public class ReleaseDebugDialogView : DialogViewBase
{
    public Button? backButton;
    public Button? buttonTemplate;
    public Text? logLabel;
    public Text? fpsLabel;
}

/// <summary>
/// A small diagnostic dialog every build carries: build, device, account and table lines, a frame-rate readout and
/// five test buttons. Only its back button closes it.
/// </summary>
public partial class ReleaseDebugDialog : GameDialogBase, IViewController
{
    public const string ResName = "Release_Debug_Dialog";

    /// <summary>
    /// Keys are compared ordinally, so two that differ only in case make two lines.
    /// </summary>
    public readonly OrderedDictionary<string, string> logDict = new(StringComparer.Ordinal);
    /// <summary>
    /// One buffer handed to each Compose call, so a redraw needs no new builder.
    /// </summary>
    public readonly StringBuilder strBuf = new();
    public ReleaseDebugDialogView? view;
    private readonly List<Button> buttons = new();

    public IReadOnlyList<Button> Buttons => buttons;

    public void SetView(ViewBase v)
    {
        if (v is ReleaseDebugDialogView typed) view = typed;
    }

    public void Init()
    {
        DebugLines.FillStandard(logDict, layer: false);
        ComposeLog();
        var ev = GetEventComp();
        ev.Listen<DebugEvents.DebugSetValue>(e => { DebugLines.Set(logDict, e.key, e.value, e.printToConsole); ComposeLog(); });
        ev.Listen<DebugEvents.DebugClearValue>(e => { DebugLines.Clear(logDict, e.key); ComposeLog(); });
        // Without a template there are no test buttons, but the back button is still wired below.
        if (view?.buttonTemplate is { } template)
        {
            // The template serves only as the source for the clones and stays hidden itself.
            template.SceneObject.SetActive(false);
            Add(template, "ABTest++", () => DebugLines.NextGroup(forced: false));
            Add(template, "插页广告", () => MaxAds.Instance?.InterstitialAd?.CheckShow(null, null));
            Add(template, "激励视频", () => MaxAds.Instance?.RewardedVideo?.CheckShow(null, null, null, null));
            Add(template, "debug广告", () => AdMediation.Instance.ShowMediationDebugger());
            // Throws on purpose when clicked, to test how the build handles an uncaught exception.
            Add(template, "抛出异常", () => throw new InvalidOperationException("test exception RELEASE)"));
        }
        view?.backButton?.OnClick.SetListener(CloseDialog);
    }

    private void Add(Button template, string caption, Action action)
    {
        var b = DebugLines.CloneButton(template, caption, action);
        // The count is read before the new button is added, so it is that button's zero-based
        // slot: 0 for the first, 4 for the fifth. Adding first would shift them all by one.
        DebugLines.Place(b, buttons.Count, ReleaseDebugDialogTemplate.Columns, ReleaseDebugDialogTemplate.Cell, ReleaseDebugDialogTemplate.GridTopLeft);
        buttons.Add(b);
    }

    protected override void Start()
    {
        base.Start();
        ComposeLog();
    }

    protected override void Update()
    {
        base.Update();
        // Uses unscaled time, so slowing or pausing the game's time scale doesn't distort the
        // reading.
        if (view?.fpsLabel != null) UIKit.SetText(view.fpsLabel, DebugLines.Fps(Time.UnscaledDeltaTime));
    }

    public void ComposeLog()
    {
        if (view?.logLabel != null) UIKit.SetText(view.logLabel, DebugLines.Compose(strBuf, logDict));
    }
}
