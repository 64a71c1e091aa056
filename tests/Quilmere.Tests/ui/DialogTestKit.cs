using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.Tests.UI;

/// <summary>Records hook calls and events of the test dialogs in order.</summary>
public static class HookLog
{
    public static readonly List<string> Entries = new();
    public static void Add(string s) => Entries.Add(s);
}

/// <summary>A dialog bound to its view holder; its behaviour switches are set by the tests.</summary>
public class TestDialog : GameViewDialogBase<DialogViewBase>
{
    public bool ignoreMask, closeByMask, closeOnBack = true, throwInPush, throwInPop;
    public float maskOpacity = 0.8f;
    public int backKeys, appearFinished, disappearFinished, destroyed;

    public override bool IsIgnoreBlackBG => ignoreMask;
    public override bool CloseByMask => closeByMask;
    public override float BlackMaskOpacity => maskOpacity;

    public override void OnPush()
    {
        HookLog.Add("push " + DialogName);
        base.OnPush();
        if (throwInPush) throw new InvalidOperationException("push hook fails");
    }

    public override void OnPop()
    {
        HookLog.Add("pop " + DialogName);
        base.OnPop();
        if (throwInPop) throw new InvalidOperationException("pop hook fails");
    }

    public override void OnLoseTop() => HookLog.Add("lose " + DialogName);
    public override void OnBecomeTop() => HookLog.Add("top " + DialogName);
    public override void OnAppearFinished() { appearFinished++; HookLog.Add("appeared " + DialogName); }
    public override void OnDisappearFinished() { disappearFinished++; HookLog.Add("disappeared " + DialogName); }
    public override void OnDialogDestroy() => destroyed++;

    public override void OnBackKey()
    {
        backKeys++;
        if (closeOnBack) CloseDialog();
    }
}

/// <summary>A second dialog class so that searches by class can tell them apart.</summary>
public class OtherDialog : TestDialog { }

/// <summary>A dialog that is no view controller: it reads no clips.</summary>
public class BareDialog : GameDialogBase { }

/// <summary>The root template and a few dialog templates over a headless engine.</summary>
public sealed class DialogTestKit : IDisposable
{
    public const string Plain = "Test_Plain";          // no clips
    public const string Animated = "Test_Animated";    // panel_open 0.3 s, panel_disappear 0.4 s
    public const string LongOpen = "Test_LongOpen";    // open clip 1.2 s
    public const string Small = "Test_Small";          // a small panel in the middle, no clips

    public readonly HeadlessHost Host;
    public readonly UIManager UI;
    public readonly List<string> Sounds = new();

    public DialogTestKit()
    {
        Host = new HeadlessHost();
        UI = Prepare(Sounds);
        Host.Step();
    }

    /// <summary>On a running engine: settings, audio, the root template and the test dialogs; gives the manager.</summary>
    public static UIManager Prepare(List<string> sounds)
    {
        HookLog.Entries.Clear();
        GameSettings.Instance!.Init();
        TemplateRegistry.Clear();
        UIRootTemplate.Register();
        RegisterDialog(Plain, 0, 0, PlainColor, Vector2.Zero);
        RegisterDialog(Animated, 0.3f, 0.4f, new Color(0.3f, 0.6f, 0.9f, 1), new Vector2(560, 700));
        RegisterDialog(LongOpen, 1.2f, 0, new Color(0.9f, 0.5f, 0.3f, 1), new Vector2(560, 700));
        RegisterDialog(Small, 0, 0, SmallColor, SmallSize);
        AudioManager.Instance!.Init();
        AudioManager.Instance.SoundPlayed += sounds.Add;
        var ui = TemplateRegistry.Instantiate<UIManager>(UIRootTemplate.Name)!;
        var ev = common.events.EventManager.Instance!;
        ev.Listen<UIEvents.DialogWillPush>(e => HookLog.Add("WillPush " + e.dialogName));
        ev.Listen<UIEvents.DialogPushFinish>(e => HookLog.Add("PushFinish " + e.dialogName));
        ev.Listen<UIEvents.DialogWillPop>(e => HookLog.Add("WillPop " + e.dialogName));
        ev.Listen<UIEvents.DialogPopFinish>(e => HookLog.Add("PopFinish " + e.dialogName));
        return ui;
    }

    /// <summary>On a running engine: fills the flight pools and loads the prompt layer, where coin and star flights live.</summary>
    public static CommonPromptLayer LoadPromptLayer()
    {
        PromptLayerTemplate.Register();
        var pools = ReusableObjectManager.Instance!;
        pools.reusablePool = PromptLayerTemplate.FlyPools(pools.Transform);
        bool filled = false;
        pools.Init(() => filled = true);
        for (int i = 0; i < 600 && !filled; i++) EngineLoop.Step();
        Assert.True(filled, "the flight pools did not fill");
        return CommonPromptLayer.Load()!;
    }

    public static readonly Color PlainColor = new(0.95f, 0.9f, 0.8f, 1);
    public static readonly Color SmallColor = new(0.98f, 0.85f, 0.3f, 1);
    public static readonly Vector2 SmallSize = new(400, 300);

    /// <summary>A dialog template: a panel (full screen for a zero size) with optional open and close clips on it.</summary>
    public static void RegisterDialog(string name, float openLength, float closeLength, Color color, Vector2 size,
        string openClip = "panel_open", string closeClip = "panel_disappear")
    {
        TemplateRegistry.Register("Dialogs/" + name, parent =>
        {
            var view = DialogTemplate.Create<DialogViewBase>(name, parent);
            var panel = UIFactory.CreateImage("Panel", view.Transform, Vector2.Zero, size, color);
            if (size == Vector2.Zero) panel.RectTransform.StretchToParent();
            DialogTemplate.AddScaleClips(view, "Panel", openClip, openLength, closeClip, closeLength);
            return view.SceneObject;
        });
    }

    public T Push<T>(string name) where T : GameDialogBase => UI.PushDialog<T>(name, true)!;

    public Image Mask => UI.BlackMaskImage!;
    public bool MaskActive => UI.blackMask!.SceneObject.ActiveSelf;
    public int MaskOrder => UI.blackMask!.SortingOrder;

    public void Seconds(double s) => Host.StepSeconds(s);

    public void Dispose()
    {
        TemplateRegistry.Clear();
        Host.Dispose();
    }
}
