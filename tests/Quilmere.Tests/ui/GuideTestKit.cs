/*
 * Sets up a headless engine, a dialog stack, tables, texts and a fresh save, so that a guide test
 * can push a screen, request a step and look at the dialog that comes up. The constructor must run
 * in its given order: the dialog kit supplies the host that is stepped until the texts are ready,
 * and the guide manager subscribes to events last. The two register methods only store factories;
 * the screens, their buttons and their tutorial steps come into being when a dialog is pushed.
 * Buttons and tests share one click dictionary, keyed by button name. Tables and templates are
 * held statically, so disposal resets the tables as well as the dialog kit.
 */
using System.Numerics;
using common.events;
using GameGuide;
using Quilmere.Engine;
using Quilmere.Json;
using Quilmere.Tests.Data;
using SaveType = UserDataEvents.ForceSaveUserData.SaveType;

namespace Quilmere.Tests.UI;

/// <summary>
/// The dialog stack with the guide templates, the built-in tables and texts, a fresh save, and two test screens
/// whose templates carry tutorial steps: a home-like screen (guide "" steps 1 to 4 and "ExtraWord") and a
/// level-like screen (level guides "1" to "4", plus two steps that cannot be built).
/// </summary>
public sealed class GuideTestKit : IDisposable
{
    public const string HomeScreen = "Guide_Home";
    public const string LevelScreen = "Guide_Level";

    public readonly DialogTestKit Kit;
    public readonly UserData User;
    /// <summary>
    /// Holds the type of each forced save in the order sent, so a test can check both how many
    /// there were and why.
    /// </summary>
    public readonly List<SaveType> ForcedSaves = new();
    /// <summary>
    /// Stays empty until a screen is pushed, because a button adds its own entry when it is built.
    /// </summary>
    public readonly Dictionary<string, int> Clicks = new();

    public HeadlessHost Host => Kit.Host;
    public UIManager UI => Kit.UI;
    public GameGuideManager Manager => GameGuideManager.Instance!;

    /// <param name="levelGuide">a replacement "level_guide" table, or null for the built-in one</param>
    public GuideTestKit(JSONNode? levelGuide = null)
    {
        // Must come first: Host and UI read through Kit, and the wait for the texts below steps
        // its host.
        Kit = new DialogTestKit();
        GuideTemplates.Register();
        RegisterHome(Clicks);
        RegisterLevel(Clicks);

        TableManager.ResetForTests();
        // A test can swap in its own level_guide rows, while the other tables keep their built-in
        // content.
        TableManager.Instance.LoadAll(levelGuide == null ? TableFixtures.BuiltIn() : TableFixtures.With(null, ("level_guide", levelGuide)));
        bool ready = false;
        LocalizationManager.Instance!.Init(() => ready = true);
        // Init reports through a callback, so the engine has to be stepped before ready can turn
        // true; carrying on earlier would leave the guides without texts.
        Assert.True(Host.StepUntil(() => ready));

        var runtime = GameRuntime.Instance!;
        User = runtime.GetUserData();
        User.Init(runtime.GetUserDataFilePath());
        // Listening starts after User.Init, so ForcedSaves leaves out any save forced while the
        // user data was loading.
        EventManager.Instance!.Listen<UserDataEvents.ForceSaveUserData>(e => ForcedSaves.Add(e.type));
        Manager.RejesterEvent();
    }

    /// <summary>
    /// Each row gives its values in the column order ID, level, step, num, item, text.
    /// </summary>
    public static JSONNode LevelGuideTable(params object[][] rows) =>
        TableFixtures.Table(["ID", "level", "step", "num", "item", "text"], rows);

    public void Dispose()
    {
        // The table manager is a static instance that outlives this kit, so a replaced level_guide
        // would otherwise leak into the next test.
        TableManager.ResetForTests();
        Kit.Dispose();
    }

    // ---- driving ----

    public void Request(string id, int step) => EventManager.Instance!.Send(PlayGuideEvt.Create(id, step));

    public TestDialog PushHome() => Kit.Push<TestDialog>(HomeScreen);

    public TestDialog PushLevel() => Kit.Push<TestDialog>(LevelScreen);

    /// <summary>Guide dialogs on the stack, oldest first (closing ones leave the stack at once).</summary>
    public List<PuGameGuideDialog> GuideDialogs => UI.Dialogs.OfType<PuGameGuideDialog>().ToList();

    /// <summary>
    /// The newest guide dialog, or null when none is open; a test can therefore assert that a
    /// request opened nothing.
    /// </summary>
    public PuGameGuideDialog? Guide => GuideDialogs.LastOrDefault();

    /// <summary>
    /// Only for use while a guide is open, since both the dialog and its view are taken as
    /// non-null.
    /// </summary>
    public PuGameGuideView GuideView => Guide!.View!;

    /// <summary>
    /// Gives the centre in world units: a rect at X 100 with width 60 gives 130. Tap takes such a
    /// point.
    /// </summary>
    public static Vector2 Middle(RectTransform rt)
    {
        var r = rt.WorldRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    public static Vector2 Middle(Component c) => Middle((RectTransform)c.Transform);

    /// <summary>
    /// Searches only the top dialog, so the same path may stop resolving once a guide opens over
    /// the screen; FindIn names the dialog explicitly.
    /// </summary>
    public RectTransform Find(string path) => (RectTransform)UI.GetTop()!.Transform.Find(path)!;

    public RectTransform FindIn(GameDialogBase d, string path) => (RectTransform)d.Transform.Find(path)!;

    public void Seconds(double s) => Host.StepSeconds(s);

    public void Tap(Vector2 p) => Host.Tap(p);

    /// <summary>
    /// Null means that no record exists yet for this guide id, which differs from a record with no
    /// progress.
    /// </summary>
    public GameGuideStsteInfo? Record(string id) => User.GameGuideDics.TryGetValue(id, out var r) ? r : null;

    // ---- the test screens ----

    private static Button CountedButton(Dictionary<string, int> clicks, string name, Transform parent, Vector2 pos, Vector2 size, Color color, string label)
    {
        var b = UIFactory.CreateButton(name, parent, pos, size, color, label);
        // The count is reset when the button is built, so pushing the same screen again starts
        // from zero. Names must differ between the screens, as they share the dictionary.
        clicks[name] = 0;
        b.OnClick.AddListener(() => clicks[name]++);
        return b;
    }

    /// <summary>
    /// Fills in one step with common timings and anchor; callers overwrite what differs afterwards.
    /// Without next the step gets -1, and without triggers it gets an empty array, not null.
    /// </summary>
    private static GuideInfoCollect Step(Transform guides, string name, string id, int step, MaskType mask, RectTransform? area,
        GuideType type = GuideType.MainRoomGuide, int next = -1, params MaskButtonInfo[] triggers)
    {
        var go = SceneObject.CreateUI(name, guides);
        var c = go.AddComponent<GuideInfoCollect>();
        c.Id = id;
        c.guideStep = step;
        c.nextGuideStep = next;
        c.guideType = type;
        c.maskType = mask;
        c.showArea = area;
        c.triggers = triggers;
        c.maskTime = 0.3f;
        c.dialogShowDelay = 0.3f;
        c.dialogShowTime = 0.25f;
        c.dialogAnchor = TextAnchor.MiddleCenter;
        return c;
    }

    /// <summary>
    /// The tap area, the click target and the arrow's target are all the same button, so a guide
    /// tap can be checked through that button's click count.
    /// </summary>
    public static MaskButtonInfo Trigger(Button button, bool isNext, ArrowType arrow = ArrowType.None, ArrowDir dir = ArrowDir.Right,
        ArrowState state = ArrowState.SimpleShow) => new()
    {
        area = button.RectTransform,
        target = button,
        isNext = isNext,
        arrowInfo = new ArrowInfo { arrowType = arrow, dir = dir, target = button.RectTransform, arrowState = state },
    };

    /// <summary>The home-like test screen; its buttons count their clicks into <paramref name="clicks"/>.</summary>
    public static void RegisterHome(Dictionary<string, int> clicks)
    {
        // The key is the dialog name with a "Dialogs/" prefix. The factory runs on each
        // instantiation, so nothing built here is shared between two pushes, apart from the click
        // dictionary.
        TemplateRegistry.Register("Dialogs/" + HomeScreen, parent =>
        {
            var view = DialogTemplate.Create<DialogViewBase>(HomeScreen, parent);
            var bg = UIFactory.CreateImage("Bg", view.Transform, Vector2.Zero, Vector2.Zero, new Color(0.93f, 0.86f, 0.74f, 1));
            // The zero size above is only a placeholder; stretching makes the background cover the
            // whole dialog.
            bg.RectTransform.StretchToParent();
            var slot = CountedButton(clicks, "SlotButton", view.Transform, new Vector2(-150, 220), new Vector2(180, 120), new Color(0.35f, 0.62f, 0.55f, 1), "Slot");
            var panel = CountedButton(clicks, "PanelButton", view.Transform, new Vector2(150, -60), new Vector2(220, 100), new Color(0.80f, 0.45f, 0.32f, 1), "Style");
            var ok = CountedButton(clicks, "OkButton", view.Transform, new Vector2(180, -320), new Vector2(160, 90), new Color(0.45f, 0.55f, 0.80f, 1), "OK");
            var confirmHolder = UIFactory.Rect("ConfirmHolder", view.Transform, new Vector2(190, -520), new Vector2(10, 10));
            var bubbleHolder = UIFactory.Rect("BubbleHolder", view.Transform, new Vector2(0, 420), new Vector2(10, 10));

            var guides = SceneObject.CreateUI("Guides", view.Transform);
            // Kept inactive while the steps are added, so activation happens only after their
            // fields are set. Activating earlier could expose steps without an id or step number.
            guides.SetActive(false);
            var s1 = Step(guides.Transform, "Step1", GameGuideID.MainRoomGuideID, 1, MaskType.CircilButton, slot.RectTransform,
                triggers: Trigger(slot, true, ArrowType.Cat, ArrowDir.Right));
            s1.hasRole = true;
            s1.dialogContentID = "TID_GUIDE_MAIN_1";
            // The only step here with two triggers: the panel button does not advance, the OK
            // button does, and advancing leads on to step 3.
            var s2 = Step(guides.Transform, "Step2", GameGuideID.MainRoomGuideID, 2, MaskType.BoxButton, panel.RectTransform, next: 3,
                triggers: [Trigger(panel, false, ArrowType.Point), Trigger(ok, true, ArrowType.Cat, ArrowDir.Left)]);
            s2.hasRole = false;
            s2.dialogTarget = bubbleHolder;
            s2.isTureButton = true;
            s2.tureButton = confirmHolder;
            s2.dialogContentID = "TID_GUIDE_MAIN_2";
            // A full-screen step has no area to cut out and no triggers, so no button on the
            // screen takes part in it.
            var s3 = Step(guides.Transform, "Step3", GameGuideID.MainRoomGuideID, 3, MaskType.FullScreen, null);
            s3.dialogContentID = "TID_GUIDE_MAIN_3";
            s3.dialogAnchor = TextAnchor.UpperCenter;
            // Chained to a step nobody registered: finishing it closes the dialog and starts nothing.
            var s4 = Step(guides.Transform, "Step4", GameGuideID.MainRoomGuideID, 4, MaskType.CircilButton, ok.RectTransform, next: 5);
            s4.isTureButton = true;
            s4.dialogContentID = "TID_GUIDE_MAIN_4";
            // Also numbered 1, which does not clash with Step1 because the guide id differs.
            var extra = Step(guides.Transform, "Extra", GameGuideID.ExtraWordGuideID, 1, MaskType.FullScreen, null);
            extra.dialogContentID = "TID_GUIDE_EXTRA_WORD";
            guides.SetActive(true);
            return view.SceneObject;
        });
    }

    /// <summary>
    /// Needs the level screen on the stack. Any n other than 1 or 2 gives the third button.
    /// </summary>
    public Button HintButton(int n) => Level!.GetComponent<BaseGameView>() switch
    {
        { } v => n switch { 1 => v.hint1Button!, 2 => v.hint2Button!, _ => v.hint3Button! },
        _ => throw new InvalidOperationException("no level screen"),
    };

    public SceneObject? Level => UI.Dialogs.FirstOrDefault(d => d.DialogName == LevelScreen)?.SceneObject;

    public static void RegisterLevel(Dictionary<string, int> clicks)
    {
        TemplateRegistry.Register("Dialogs/" + LevelScreen, parent =>
        {
            var view = DialogTemplate.Create<BaseGameView>(LevelScreen, parent);
            // The whole view stays inactive until its buttons, emitters and steps are wired, then
            // is switched on at the end.
            view.SceneObject.SetActive(false);
            var bg = UIFactory.CreateImage("Bg", view.Transform, Vector2.Zero, Vector2.Zero, new Color(0.86f, 0.90f, 0.80f, 1));
            bg.RectTransform.StretchToParent();
            // Hands the emitter back through an out parameter, so one call fills both the button
            // field and the matching effect field of the view.
            Button Hint(int n, float x, out ParticleEmitter fx)
            {
                var b = CountedButton(clicks, "Hint" + n, view.Transform, new Vector2(x, -540), new Vector2(110, 110), new Color(0.9f, 0.7f, 0.3f, 1), "H" + n);
                var face = b.SceneObject.AddComponent<BoosterView>();
                face.boosterButton = b;
                face.countRoot = SceneObject.CreateUI("Count", b.Transform);
                face.countText = UIFactory.CreateText("CountText", face.countRoot.Transform, Vector2.Zero, new Vector2(60, 40), "");
                face.priceRoot = SceneObject.CreateUI("Price", b.Transform);
                face.priceText = UIFactory.CreateText("PriceText", face.priceRoot.Transform, Vector2.Zero, new Vector2(60, 40), "");
                fx = SceneObject.CreateUI("FX" + n, b.Transform).AddComponent<ParticleEmitter>();
                fx.PlayOnAwake = false;
                fx.Looping = false;
                return b;
            }
            view.hint1Button = Hint(1, -200, out view.mHint1FX);
            view.hint2Button = Hint(2, 0, out view.mHint2FX);
            view.hint3Button = Hint(3, 200, out view.mHint3FX);
            view.shuffleButton = CountedButton(clicks, "Shuffle", view.Transform, new Vector2(-280, -380), new Vector2(90, 90), new Color(0.5f, 0.7f, 0.9f, 1), "S");
            view.mShuffleFX = SceneObject.CreateUI("ShuffleFX", view.shuffleButton.Transform).AddComponent<ParticleEmitter>();
            view.mShuffleFX.PlayOnAwake = false;
            view.mShuffleFX.Looping = false;

            var guides = SceneObject.CreateUI("Guides", view.Transform);
            guides.SetActive(false);
            // Ids 1 to 3 point at the hint buttons and 4 at the shuffle button, each as step 1 of
            // its own guide: id 2 gives guide "2" on Hint2.
            for (int id = 1; id <= 4; id++)
            {
                var button = id switch { 1 => view.hint1Button, 2 => view.hint2Button, 3 => view.hint3Button, _ => view.shuffleButton };
                Step(guides.Transform, "Level" + id, id.ToString(System.Globalization.CultureInfo.InvariantCulture), 1,
                    MaskType.CircilButton, button.RectTransform, GuideType.LevelGuide, triggers: Trigger(button, true, ArrowType.Point));
            }
            Step(guides.Transform, "NoRow", "9", 1, MaskType.FullScreen, null, GuideType.LevelGuide);
            Step(guides.Transform, "NotANumber", "x", 1, MaskType.FullScreen, null, GuideType.LevelGuide);
            guides.SetActive(true);
            view.SceneObject.SetActive(true);
            return view.SceneObject;
        });
    }
}
