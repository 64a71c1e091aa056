/*
 * Runs a branching story scene as a state machine over currentData, the line to act on next, while
 * lastData is the line last shown. The StartPlot event leads to PlayPlot, and from there and from
 * each accepted continue tap Advance picks an animation, the choices or a plain line; a null
 * currentData closes the scene. DoPlot moves currentData on as soon as its line is shown, whereas
 * choices and animations keep it until an answer is taken or the clip ends. Portraits, items and
 * animations are instantiated from story templates, and the bundles holding them may arrive later
 * through a download event.
 */
using game.OTA;
using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// The story layer: plays a chain of "story" lines over whatever screen shows, with up to two portraits, a name
/// plate, a bubble, the line's text, full-screen animations and paid or free answers. Always present at order 10001.
/// </summary>
public partial class CommonPlotLayer : FloatLayerBase
{
    public const string TemplateName = "Dialogs/Common_Plot_Layer";
    public const int SortOrder = UIManager.FLOAT_ORDER_PLOT_TOP;
    public const string TipDialogName = "Tip_Dialog";
    /// <summary>The skip tip stands above the layer and its prompts (an overlay at offset 0 would sit under it).</summary>
    public const int TipSortOrder = UIManager.FLOAT_ORDER_PROMPT_TOP + 1;
    public const string RoleBundleType = "role", BoosterBundleType = "booster", AnimBundleType = "plot_anim";
    public const string SlideInSound = "talk_slide_in", SlideOutSound = "talk_slide_out";
    public const float SlideTime = 0.6f;
    public const float FocusTime = 0.5f;
    /// <summary>
    /// Anchored height to which both the text box and the choice panel slide when the scene closes.
    /// </summary>
    public const float HiddenY = -1280f;
    public const float FocusZ = -0.5f;
    public static readonly Color LeaderTint = new(1, 1, 1, 1);
    public static readonly Color FollowerTint = new(0.7f, 0.7f, 0.7f, 1);

    // Template parts, in template order.
    public RectTransform? mDiologBox;
    public DialogPerformance? leftDialogBox;
    public DialogPerformance? rightDialogBox;
    public SelectBox? selectBox;
    public Text? contentText;
    public Button? continueButton;
    public RectTransform? animRoot;
    public RectTransform? touchBlock;
    public Button? mSkieButton;

    // State.
    public PlotData? lastData;
    /// <summary>
    /// After DoPlot this is already the line after the one on screen, so null there means that the
    /// next tap closes the scene.
    /// </summary>
    public PlotData? currentData;
    /// <summary>
    /// -1 stands for no task, and SkipPolt then logs no skip. The StartPlot handler sets it;
    /// PlayPlot leaves it alone.
    /// </summary>
    public int curTaskId = -1;
    public List<OptionData> optionalList = new();
    public float maxScale = 1.1f;
    public float minScale = 0.95f;
    /// <summary>
    /// True from DoShowAnim until DoCloseAnim or the layer's destruction. DoPlot and DoOption test
    /// it so that only the first step of a scene slides the panels in.
    /// </summary>
    public static bool Showing { get; internal set; }
    public Action? onComplete;
    public static CommonPlotLayer? Instance { get; private set; }
    public OTAAsset? _roleAsset;
    public OTAAsset? _boosterAsset;
    public OTAAsset? _animAsset;
    /// <summary>
    /// Not null while the layer waits for downloads, which keeps ListenForDownloads from adding a
    /// second listener.
    /// </summary>
    public common.events.EventListener? _bundleEventListener;
    /// <summary>
    /// Holds found templates only. A name that failed is looked up again next time, so it can
    /// succeed once the role bundle has arrived.
    /// </summary>
    public readonly Dictionary<string, StoryTemplate> loadedRole = new(StringComparer.Ordinal);

    /// <summary>True while an animation line plays: continue taps wait for it to end on its own.</summary>
    public bool IsAnimating { get; private set; }

    private Routine? _animRoutine;
    /// <summary>
    /// Raised at each start and each stop of an animation. A routine keeps the number it started
    /// with and gives up when the two differ.
    /// </summary>
    private int _animToken;
    /// <summary>
    /// Parsed lists by asset, valid only while _listBundles holds the same bundle object for that
    /// asset.
    /// </summary>
    private readonly Dictionary<OTAAsset, object?> _lists = new();

    /// <summary>Makes the layer from its template at order 10001.</summary>
    public static CommonPlotLayer? Load()
    {
        // Registers the template on demand, so callers need no set-up step before Load.
        if (!TemplateRegistry.Contains(TemplateName)) PlotLayerTemplate.Register();
        var layer = UIManager.Instance?.LoadFloatLayer(TemplateName, SortOrder)?.GetComponent<CommonPlotLayer>();
        if (layer == null) Log.Error($"float layer {TemplateName} could not be loaded");
        return layer;
    }

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
        onComplete = null;
        touchBlock?.SceneObject.SetActive(false);
        ClearRoles(leftDialogBox);
        ClearRoles(rightDialogBox);
        var ev = GetEventComp();
        ev.Listen<PlotEvents.StartPlot>(e =>
        {
            curTaskId = e.taskId;
            PlayPlot(e.id, e.onComplete);
        });
        ev.Listen<GameEvents.SwitchLanguageEvt>(_ => OnSwitchLanguage());
        continueButton?.OnClick.SetListener(OnContinueButtonClick);
        touchBlock?.SceneObject.GetComponent<Button>()?.OnClick.SetListener(OnContinueButtonClick);
        mSkieButton?.OnClick.SetListener(OnSkipButtonClick);
        InitAudioBundles();
    }

    protected override void OnDestroy()
    {
        // Only the registered layer resets the shared state, so destroying an older layer does not
        // unset a newer one that has taken its place.
        if (Instance == this)
        {
            Instance = null;
            Showing = false;
        }
        base.OnDestroy();
    }

    private static void Send(common.events.GameEvent e) => common.events.EventManager.Instance?.Send(e);

    private static void PlaySound(string? name)
    {
        if (!string.IsNullOrEmpty(name)) AudioManager.Instance?.PlaySound(name, 1f);
    }

    // ---------------- story bundles ----------------

    /// <summary>Takes the three story bundles from the device, and listens for the downloads of those not there yet.</summary>
    public void InitAudioBundles()
    {
        InitBundle(RoleBundleType);
        InitBundle(BoosterBundleType);
        InitBundle(AnimBundleType);
        // An asset whose callback has not run yet counts as missing too, so the listener may be
        // added even though the bundle is on the device.
        if (_roleAsset == null || _boosterAsset == null || _animAsset == null) ListenForDownloads();
    }

    private void InitBundle(string type)
    {
        var ota = OTAManager.Instance;
        if (ota == null) return;
        // The remote manifest comes first and the local one is asked only when that names no
        // bundle of this type. With neither, the type is left unset.
        string? name = First(ota.RemoteAssetManifest, type) ?? First(ota.LocalAssetManifest, type);
        if (name == null) return;
        ota.GetOTAAssetFromLocal(name, asset =>
        {
            if (asset != null) Store(type, asset);
            else ListenForDownloads();
        }, true);
    }

    private static string? First(Manifest? manifest, string type)
    {
        var list = manifest?.GetBundleListByType(type);
        return list != null && list.Count > 0 ? list[0] : null;
    }

    private void ListenForDownloads()
    {
        // Reached from InitAudioBundles and from each failed local load, so repeated calls must do
        // nothing.
        if (_bundleEventListener != null) return;
        _bundleEventListener = GetEventComp().Listen<OTAEvents.OnAssetDownloaded>(OnBundleDownloaded);
    }

    private void OnBundleDownloaded(OTAEvents.OnAssetDownloaded e)
    {
        string? type = e.AssetType;
        // Downloads of other types are ignored, which also means that type is one of the three
        // known names when Store is called.
        if (string.IsNullOrEmpty(e.AssetName) || (type != RoleBundleType && type != BoosterBundleType && type != AnimBundleType)) return;
        OTAManager.Instance?.GetOTAAssetFromLocal(e.AssetName, asset =>
        {
            if (asset == null) return;
            Store(type!, asset);
            // The listener goes only when all three bundles are held; until then a later download
            // can still fill a gap.
            if (_roleAsset != null && _boosterAsset != null && _animAsset != null && _bundleEventListener != null)
            {
                GetEventComp().RemoveListener(_bundleEventListener);
                _bundleEventListener = null;
            }
        }, true);
    }

    private void Store(string type, OTAAsset asset)
    {
        switch (type)
        {
            case RoleBundleType: _roleAsset = asset; break;
            case BoosterBundleType: _boosterAsset = asset; break;
            // Callers pass only the three known types, so what reaches this case is the animation
            // bundle.
            default: _animAsset = asset; break;
        }
    }

    /// <summary>
    /// Reads a bundle's list once and returns the same object while the asset keeps that bundle. An
    /// unloaded bundle gives null, and a different bundle under the same asset is read anew. A null
    /// result does not pass the type test, so a failed read is tried again on the next call.
    /// </summary>
    private T? List<T>(OTAAsset? asset, Func<AssetBundle, T?> read) where T : class
    {
        if (asset?.Bundle == null || asset.Bundle.IsUnloaded) return null;
        if (_lists.TryGetValue(asset, out var had) && had is T t && ReferenceEquals(_listBundles.GetValueOrDefault(asset), asset.Bundle)) return t;
        var list = read(asset.Bundle);
        _lists[asset] = list;
        _listBundles[asset] = asset.Bundle;
        return list;
    }

    private readonly Dictionary<OTAAsset, AssetBundle> _listBundles = new();

    /// <summary>
    /// Null while the bundle is missing or its list cannot be loaded; GetRole treats that as the
    /// name not being found.
    /// </summary>
    public PlotRoleAssets? RoleAssets => List(_roleAsset, b =>
        StoryTemplate.LoadList(b, "roleAssets", StoryTemplate.Kind.Role) is { } l ? new PlotRoleAssets { roleAssets = l } : null);

    public PlotBoosterAssets? BoosterAssets => List(_boosterAsset, b =>
        StoryTemplate.LoadList(b, "boosterAssets", StoryTemplate.Kind.Booster) is { } l ? new PlotBoosterAssets { boosterAssets = l } : null);

    public PlotAnimAssets? AnimAssets => List(_animAsset, b =>
        StoryTemplate.LoadList(b, "animationAssets", StoryTemplate.Kind.Animation) is { } l ? new PlotAnimAssets { animationAssets = l } : null);

    // ---------------- lines ----------------

    public PlotData? InitPlotDataFromTable(string? id) => PlotData.FromTable(id);

    public List<OptionData> InitOptionFromTable(string? key) => OptionData.FromTable(key);

    /// <summary>Starts a scene; a scene still running is replaced and its completion dropped.</summary>
    public void PlayPlot(string? id, Action? onComplete)
    {
        // Comes first, so that the old scene's routine cannot move the new scene's currentData on
        // later.
        StopAnimation();
        this.onComplete = onComplete;
        selectBox?.SceneObject.SetActive(false);
        touchBlock?.SceneObject.SetActive(true);
        foreach (var box in new[] { leftDialogBox, rightDialogBox })
            if (box?.roleRoot is { } root)
            {
                // Running tweens are ended before the values are reset, or they would overwrite
                // them. Depth and scale return to neutral; X and Y are kept.
                root.KillTweens();
                var p = root.LocalPosition;
                root.LocalPosition = new Vector3(p.X, p.Y, 0);
                root.LocalScale = Vector3.One;
            }
        currentData = InitPlotDataFromTable(id);
        if (currentData == null) return;
        Advance();
    }

    /// <summary>Acts on <see cref="currentData"/>: an animation, the choices, or a plain line.</summary>
    private void Advance()
    {
        if (currentData == null)
        {
            DoCloseAnim();
            return;
        }
        // An animation name takes precedence over isOptional, so a line with both plays its clip.
        if (currentData.animationRes.Length > 0) DoPlotAnimation();
        else if (currentData.isOptional)
        {
            // SkipPolt stops at a choice, so there is nothing to skip until an answer is given.
            mSkieButton?.SceneObject.SetActive(false);
            DoOption();
        }
        else
        {
            mSkieButton?.SceneObject.SetActive(true);
            DoPlot();
        }
    }

    /// <summary>
    /// Shows the current line and moves on to the following one at once, so the next tap acts on
    /// that. lastData must be set before TurnToAnotherActor, which takes the speakers from it.
    /// </summary>
    public void DoPlot()
    {
        var data = currentData;
        if (data == null) return;
        PlaySound(data.soundRes);
        lastData = data;
        TurnToAnotherActor();
        // A line without a text id leaves the earlier text standing.
        if (data.TID.Length > 0) UIKit.SetText(contentText, LineText(data.TID));
        selectBox?.SceneObject.SetActive(false);
        mDiologBox?.SceneObject.SetActive(true);
        currentData = InitPlotDataFromTable(data.nextPlotID);
        if (!Showing) DoShowAnim();
    }

    /// <summary>A line's text in the game language (Chinese or else English), with \" read as a plain quote.</summary>
    public static string LineText(string tid)
    {
        var row = TableManager.Instance.GetStoryContentTidsByID(tid);
        if (row == null)
        {
            Log.Warning($"story text \"{tid}\" is not in story_content_tids");
            return "";
        }
        bool chinese = GameRuntime.Instance?.language == GameLanguageType.Chinese;
        return (chinese ? row.Chs : row.En).Replace("\\\"", "\"");
    }

    private void OnSwitchLanguage()
    {
        // Uses lastData because currentData already points past the line on screen.
        if (lastData != null && lastData.TID.Length > 0) UIKit.SetText(contentText, LineText(lastData.TID));
    }

    public void OnContinueButtonClick()
    {
        if (IsAnimating) return;
        Advance();
    }

    // ---------------- speakers ----------------

    public void TurnToAnotherActor()
    {
        var data = lastData;
        if (data == null || leftDialogBox == null || rightDialogBox == null) return;
        // Both plates are switched on first to undo the previous line's hiding, since leader and
        // follower may have swapped boxes; the follower's is hidden again below.
        PlateOf(leftDialogBox)?.SetActive(true);
        PlateOf(rightDialogBox)?.SetActive(true);
        DialogPerformance leader, follower;
        switch (data.posistion)
        {
            case ProtagonistPos.Left: (leader, follower) = (leftDialogBox, rightDialogBox); break;
            case ProtagonistPos.Right: (leader, follower) = (rightDialogBox, leftDialogBox); break;
            // Any other position shows no speaker: both boxes are hidden and no portrait is
            // loaded.
            default:
                leftDialogBox.SceneObject.SetActive(false);
                rightDialogBox.SceneObject.SetActive(false);
                return;
        }
        leader.SceneObject.SetActive(true);
        follower.SceneObject.SetActive(true);
        UIKit.SetText(leader.roleName, RoleName(data.npcID_a));
        PlateOf(follower)?.SetActive(false);
        follower.SetType(PlotType.Aside);
        leader.SetType(data.plotType);
        // The box was switched on above and goes off again when the line names no second role.
        follower.SceneObject.SetActive(data.npcID_b != 0);
        // Expression 0, or one without a table row, leaves the box's portrait, scale and tint as
        // they are.
        if (data.a_expressionID != 0 && RoleRes(data.a_expressionID) is { } a) GetRole(a, leader, (r, reused) => Lead(leader, r, reused));
        if (data.b_expressionID != 0 && RoleRes(data.b_expressionID) is { } b) GetRole(b, follower, (r, reused) => Follow(follower, r, reused));
    }

    /// <summary>
    /// The plate is the name label's parent, so switching it off hides the label with it.
    /// </summary>
    private static SceneObject? PlateOf(DialogPerformance box) => box.roleName?.Transform.Parent?.SceneObject;

    private static string RoleName(int id)
    {
        var row = TableManager.Instance.GetRoleNameByID(id);
        if (row == null) return "";
        return LocalizationManager.Instance?.Translate(row.Tid) ?? row.Tid;
    }

    private static string? RoleRes(int expression)
    {
        var row = TableManager.Instance.GetRolesEmotionByID(expression);
        if (row == null) Log.Warning($"expression {expression} is not in roles_emotion");
        return row?.Res;
    }

    /// <summary>
    /// The leader only ever grows: from 0.95 it is tweened to 1.1, while at 1.1 the test fails and
    /// nothing restarts. The margin of 1e-4 absorbs float rounding.
    /// </summary>
    private void Lead(DialogPerformance box, RoleView? role, bool reused) =>
        Focus(box, role, reused, maxScale, LeaderTint, FocusZ, s => s < maxScale - 1e-4f);

    /// <summary>
    /// The mirror case: a box at the neutral scale of 1 shrinks to 0.95, and one already there is
    /// left alone.
    /// </summary>
    private void Follow(DialogPerformance box, RoleView? role, bool reused) =>
        Focus(box, role, reused, minScale, FollowerTint, 0f, s => s > minScale + 1e-4f);

    /// <summary>
    /// Scale belongs to the box's root and tint to the portrait, so the two can be out of step
    /// after a change of portrait. A new portrait in a box already at its target scale gets the
    /// tint at once, since no tween will follow; otherwise tint, scale and depth move together over
    /// FocusTime.
    /// </summary>
    private static void Focus(DialogPerformance box, RoleView? role, bool reused, float scale, Color tint, float z, Func<float, bool> needsTween)
    {
        var root = box.roleRoot;
        if (role == null || root == null) return;
        if (!reused)
        {
            role.Transform.SetParent(root, false);
            role.Transform.LocalPosition = Vector3.Zero;
            role.Transform.LocalScale = Vector3.One;
            if (MathF.Abs(root.LocalScale.X - scale) < 1e-4f) role.Tint = tint;
        }
        if (needsTween(root.LocalScale.X) && root.ChildCount > 0)
        {
            if (role.TintTarget is { } target)
            {
                Tweens.KillTarget(target);
                target.TweenColor(tint, FocusTime);
            }
            // Has to come before the two tweens below, as it would end them as well.
            root.KillTweens();
            root.TweenScale(new Vector3(scale, scale, 1), FocusTime);
            root.TweenLocalPositionZ(z, FocusTime);
        }
    }

    /// <summary>
    /// Hands the portrait of a template for a box: the one already shown when it is the same template, else a new
    /// one from the templates used before, the built-in "Role/" ones, or the role bundle.
    /// </summary>
    public void GetRole(string name, DialogPerformance box, Action<RoleView?, bool> callback)
    {
        var root = box.roleRoot;
        // Looking at the first child is enough, because ClearRoles empties the root before another
        // portrait is put in. The callback runs once, before GetRole returns, and its flag tells
        // whether the portrait was already there.
        if (root != null && root.ChildCount > 0 && root.GetChild(0).SceneObject.GetComponent<RoleView>() is { } shown && shown.TemplateName == name)
        {
            callback(shown, true);
            return;
        }
        // Done before the lookup, so a template that cannot be found leaves the box empty instead
        // of showing the wrong role.
        ClearRoles(box);
        if (!loadedRole.TryGetValue(name, out var template))
        {
            template = StoryTemplate.LoadBuiltIn(StoryTemplate.RoleFolder, name);
            // The comparison with true makes an absent role bundle count as not found.
            if (template == null && RoleAssets?.IndexRoleAssets().TryGetValue(name, out var fromBundle) == true) template = fromBundle;
            if (template == null)
            {
                Log.Warning("get role asset failed");
                callback(null, false);
                return;
            }
            loadedRole[name] = template;
        }
        var go = template.Instantiate(root);
        callback(go.GetComponent<RoleView>(), false);
    }

    private static void ClearRoles(DialogPerformance? box)
    {
        if (box?.roleRoot is not { } root) return;
        // Runs backwards because detaching a child shifts those after it.
        for (int i = root.ChildCount - 1; i >= 0; i--)
        {
            var child = root.GetChild(i).SceneObject;
            // Detached first, so the root's child count is right at once and GetRole cannot meet
            // the old portrait, whenever the destruction takes effect.
            child.Transform.SetParent(null, false);
            EngineObject.Destroy(child);
        }
    }

    /// <summary>A new instance of a story item: built in "Booster/" first, else from the booster bundle, else nothing.</summary>
    public void GetBooster(string? name, Action<SceneObject?> callback)
    {
        var template = StoryTemplate.LoadBuiltIn(StoryTemplate.BoosterFolder, name);
        if (template == null && name != null && BoosterAssets?.IndexBoosterAssets().TryGetValue(name, out var t) == true) template = t;
        // The instance has no parent; placing it is up to the callback, which gets null when no
        // template was found.
        callback(template?.Instantiate(null));
    }

    // ---------------- choices ----------------

    public void DoOption()
    {
        var data = currentData;
        if (data == null) return;
        // For a choice, nextPlotID is the key of its answers and not the id of a line. Each answer
        // carries its own next line.
        optionalList = InitOptionFromTable(data.nextPlotID);
        if (optionalList.Count == 0)
        {
            // Nothing to choose: the scene cannot go on, so it ends rather than hang on an empty panel.
            Log.Warning($"story line \"{data.plotID}\" offers no answers");
            currentData = null;
            DoCloseAnim();
            return;
        }
        selectBox?.SceneObject.SetActive(true);
        // The text box and the choice panel take turns; DoPlot switches them back.
        mDiologBox?.SceneObject.SetActive(false);
        InitOptionPanel(data);
        if (!Showing) DoShowAnim();
    }

    private void InitOptionPanel(PlotData data)
    {
        if (selectBox == null) return;
        selectBox.leftPerf?.SceneObject.SetActive(data.posistion == ProtagonistPos.Left);
        selectBox.rightPerf?.SceneObject.SetActive(data.posistion == ProtagonistPos.Right);
        if (data.posistion == ProtagonistPos.Left) selectBox.leftPerf?.SetType(data.plotType);
        if (data.posistion == ProtagonistPos.Right) selectBox.rightPerf?.SetType(data.plotType);
        // Slots are filled in the order of the answers. With two answers, slots 0 and 1 show and
        // the rest are hidden; answers beyond the last slot get no button.
        for (int i = 0; i < selectBox.selectItems.Length; i++)
        {
            var item = selectBox.selectItems[i];
            if (item == null) continue;
            bool has = i < optionalList.Count;
            item.SceneObject.SetActive(has);
            if (!has) continue;
            var option = optionalList[i];
            var row = TableManager.Instance.GetStoryContentTidsByID(option.TID);
            UIKit.SetText(item.describe, (row?.En ?? "").Replace("\\\"", "\""));
            // The types are those OnSelectButtonClick acts on: 0 is free, 1 costs a rewarded
            // video, 2 costs diamonds.
            item.adRoot?.SceneObject.SetActive(option.type == 1);
            item.diamondRoot?.SceneObject.SetActive(option.type == 2);
            if (option.type == 2) UIKit.SetText(item.diamondCount, option.pirce.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // A copy for the handler, because a lambda captures the loop variable itself and all
            // buttons would otherwise send its final value.
            int index = i;
            // The slots are reused for every choice, so handlers of earlier answers must go or one
            // tap would fire them too.
            item.btn?.OnClick.RemoveAllListeners();
            item.btn?.OnClick.AddListener(() => OnSelectButtonClick(index));
        }
    }

    public void OnSelectButtonClick(int index)
    {
        if (currentData == null || index < 0 || index >= optionalList.Count) return;
        // Logged on the tap, before a video or a payment is settled.
        TAManager.Instance?.LogStoryOption(currentData.plotID, index);
        var option = optionalList[index];
        switch (option.type)
        {
            case 0:
                GoOn(option);
                break;
            case 1:
            {
                var video = MaxAds.Instance?.RewardedVideo;
                // With no video ready the player gets a prompt and the choice stays open.
                if (video == null || !video.Available)
                {
                    Send(UIEvents.ShowPromptText.Create(LocalizationManager.Instance?.Translate("TID_NO_ADS") ?? "TID_NO_ADS"));
                    return;
                }
                bool completed = false;
                // Remembers the line the video was started for, since the scene may be replaced
                // while it runs.
                var chosen = currentData;
                video.CheckShow(() => completed = true, null, () =>
                {
                    // Goes on only if the first callback has set the flag and the scene still
                    // stands at the same line.
                    if (completed && currentData == chosen) GoOn(option);
                }, null);
                break;
            }
            case 2:
            {
                var user = GameRuntime.Instance?.GetUserData();
                // The balance is tested before ConsumeDiamond is called, so nothing is taken when
                // it is too low. On failure the choice stays open and a gift bag or the shop is
                // offered.
                if (user != null && user.Diamond >= option.pirce && user.ConsumeDiamond(option.pirce))
                {
                    Send(UIEvents.UpdateUIImmediately.Create());
                    GoOn(option);
                    // An option id that is not a whole number is logged as 0.
                    TAManager.Instance?.LogDiamondCost(option.pirce, RoomName(),
                        int.TryParse(option.optionID, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int id) ? id : 0);
                }
                else if (GiftBagManager.Instance?.CheckPopNoDiamondGiftBag() != true)
                    Send(SceneEvents.OpenShopDialog.Create("", false, 10002));
                break;
            }
        }
    }

    private static string RoomName()
    {
        int room = RoomManager.Instance?.InterDataRoomID ?? 0;
        var row = TableManager.Instance.GetRoomByID(room);
        return row == null ? "" : LocalizationManager.Instance?.Translate(row.Name) ?? row.Name;
    }

    private void GoOn(OptionData option)
    {
        currentData = InitPlotDataFromTable(option.nextPlotID);
        selectBox?.SceneObject.SetActive(false);
        // An answer that leads to no line ends the scene.
        if (currentData == null) DoCloseAnim();
        else DoPlot();
    }

    // ---------------- animations ----------------

    public void DoPlotAnimation()
    {
        var data = currentData;
        if (data == null) return;
        SceneObject? instance = null;
        if (AnimAssets?.IndexAnimationAssets().TryGetValue(data.animationRes, out var template) == true) instance = template.Instantiate(null);
        if (instance == null)
        {
            Log.Warning("plot anim is not load");
            // Without its template the animation is stepped over: the next line is acted on at
            // once, with no tap needed, and further missing ones are passed in the same way.
            currentData = InitPlotDataFromTable(data.nextPlotID);
            OnContinueButtonClick();
            return;
        }
        Log.Info("do plot anim");
        if (animRoot != null)
        {
            animRoot.SceneObject.SetActive(true);
            // Clears what an earlier animation left, since EndAnimation and StopAnimation only
            // hide the root.
            for (int i = animRoot.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(animRoot.GetChild(i).SceneObject);
            instance.Transform.SetParent(animRoot, false);
        }
        instance.Transform.LocalPosition = Vector3.Zero;
        instance.Transform.LocalScale = Vector3.One;
        mDiologBox?.SceneObject.SetActive(false);
        // Room touches stay off during the clip; EndAnimation or StopAnimation must turn them on
        // again.
        Send(RoomViewEvents.SetTouchEnable.Create(false));
        var anim = instance.GetComponent<KeyframeAnimation>();
        // Without a default clip there is nothing to wait for. IsAnimating is still false, so the
        // continue step in EndAnimation goes through.
        if (anim?.DefaultClip is not { } clip)
        {
            EndAnimation(data);
            return;
        }
        IsAnimating = true;
        int token = ++_animToken;
        anim.Play(clip.Name);
        _animRoutine = StartRoutine(AnimationSteps(data, clip.Length, token));
    }

    private System.Collections.IEnumerator AnimationSteps(PlotData data, float length, int token)
    {
        yield return null;
        // The scene may have been stopped or replaced during the yielded frame; the same test
        // follows the wait for the clip.
        if (token != _animToken) yield break;
        PlaySound(data.soundRes);
        // Waits by the clip's length, so a clip of length 0 ends right after its sound is started.
        if (length > 0) yield return new WaitForSeconds(length);
        if (token != _animToken) yield break;
        // Routine and flag are reset before EndAnimation, because OnContinueButtonClick ignores
        // calls while IsAnimating is set, and because the next line may start another animation
        // that sets both again.
        _animRoutine = null;
        IsAnimating = false;
        EndAnimation(data);
    }

    private void EndAnimation(PlotData data)
    {
        mDiologBox?.SceneObject.SetActive(true);
        animRoot?.SceneObject.SetActive(false);
        Send(RoomViewEvents.SetTouchEnable.Create(true));
        currentData = InitPlotDataFromTable(data.nextPlotID);
        // Acts on the following line without waiting for a tap; with no line left this closes the
        // scene.
        OnContinueButtonClick();
    }

    /// <summary>
    /// Breaks an animation off without moving currentData, unlike EndAnimation; the caller decides
    /// what comes next. It still has to undo the hidden room touches and the visible root.
    /// </summary>
    private void StopAnimation()
    {
        if (!IsAnimating) return;
        _animToken++;
        this.SafeKillRoutine(ref _animRoutine);
        IsAnimating = false;
        animRoot?.SceneObject.SetActive(false);
        Send(RoomViewEvents.SetTouchEnable.Create(true));
    }

    // ---------------- skip ----------------

    public void OnSkipButtonClick()
    {
        var user = GameRuntime.Instance?.GetUserData();
        // A user with the Skip flag is not asked; others skip only by confirming the tip.
        if (user != null && user.Skip)
        {
            SkipPolt();
            return;
        }
        var tip = UIManager.Instance?.PushOverlayDialog<TipDialoge>(TipDialogName, 0);
        if (tip == null) return;
        tip.SortingOrder = TipSortOrder;
        tip.SetOptions(ok => { if (ok) SkipPolt(); });
    }

    public void SkipPolt()
    {
        if (curTaskId != -1) TAManager.Instance?.LogSkipStory(curTaskId);
        // Must come before the walk below, or the routine could later set currentData back to the
        // line after its animation.
        StopAnimation();
        int guard = 0;
        // Walks the chain without showing anything, up to the first choice or the end. From A to B
        // to a choice C it halts at C, which the player still has to answer. The guard stops a
        // chain that leads back into itself from looping for ever.
        while (currentData != null && !currentData.isOptional && guard++ < 10000)
            currentData = InitPlotDataFromTable(currentData.nextPlotID);
        if (currentData == null) DoCloseAnim();
        else
        {
            mSkieButton?.SceneObject.SetActive(false);
            DoOption();
        }
    }

    // ---------------- slide in and out ----------------

    public void DoShowAnim()
    {
        float bottom = UIManager.Instance?.DeviceBottomSafeAreaHeight ?? 0f;
        // Half of the bottom safe area is given up: a height of 68 gives -34, and without a safe
        // area the target is 0.
        float target = bottom > 0 ? -0.5f * bottom : 0f;
        Showing = true;
        Slide(mDiologBox, target);
        // Both panels slide although only one is visible, so a later change between text and
        // choices needs no slide of its own.
        Slide(selectBox?.SceneObject.RectTransform, target);
        PlaySound(SlideInSound);
        Send(PlotEvents.OnStoryShow.Create());
    }

    public void DoCloseAnim()
    {
        StopAnimation();
        // Set before the completion runs, so the callback already sees the story as closed.
        Showing = false;
        touchBlock?.SceneObject.SetActive(false);
        Slide(mDiologBox, HiddenY);
        Slide(selectBox?.SceneObject.RectTransform, HiddenY);
        var done = onComplete;
        // Taken out before the call, so it cannot run twice, and a callback stored while it runs
        // is not wiped.
        onComplete = null;
        try { done?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "story completion"); }
        ClearRoles(leftDialogBox);
        ClearRoles(rightDialogBox);
        PlaySound(SlideOutSound);
        mSkieButton?.SceneObject.SetActive(false);
        // Sent when the slide out starts, not when it ends SlideTime later.
        Send(PlotEvents.OnStoryClose.Create());
    }

    private static void Slide(RectTransform? rt, float y)
    {
        if (rt == null) return;
        // Ends a slide still under way, so that opening and closing in quick succession do not
        // pull the panel both ways.
        rt.KillTweens();
        rt.TweenAnchoredPositionY(y, SlideTime);
    }
}
