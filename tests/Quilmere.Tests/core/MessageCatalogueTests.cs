/*
 * Checks the game's message classes by reflection: how many there are per namespace, the order of
 * their fields, how Create fills them, and the values of enums and analytics names. Messages,
 * FieldNames and OwnCreate supply the types and members that these checks walk over. The remaining
 * tests create or send single messages to check defaults, copies, reuse of instances and property
 * providers. Each test that uses EventManager.Instance makes a HeadlessHost first and disposes of
 * it at the end.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using common.events;
using Quilmere.Engine;

namespace Quilmere.Tests.Core;

public class MessageCatalogueTests
{
    private static readonly Assembly Game = typeof(EventManager).Assembly;

    /// <summary>
    /// Serves both as filter and as checklist. Messages matches these names exactly, so classes in
    /// a namespace missing here go unchecked, while a listed namespace without classes fails the
    /// catalogue test.
    /// </summary>
    private static readonly string[] Areas =
    [
        "SceneEvents", "UIEvents", "BIEvents", "PropertyEvents", "RoomViewEvents", "RoomLogicEvents", "RoomEvents",
        "TaskEvent", "TaskLogicEvents", "TaskViewEvents", "PlotEvents", "AccountEvents", "FriendViewEvent",
        "MailDialogEvent", "IapEvents", "AdsEvents", "GameEvents", "UserDataEvents", "OTAEvents", "NetworkEvents",
        "DebugEvents", "AIEvents", "MapEvents",
    ];

    /// <summary>
    /// Yields the concrete message types. Abstract and open generic classes are dropped because
    /// they cannot be instantiated, and UpdateNewCashUI is named by itself because it has no
    /// namespace that Areas could match.
    /// </summary>
    private static IEnumerable<Type> Messages() => Game.GetTypes()
        .Where(t => typeof(GameEvent).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition
                    && (Areas.Contains(t.Namespace) || t == typeof(UpdateNewCashUI)));

    /// <summary>
    /// GetFields promises no order, so the names are sorted by metadata token, which follows the
    /// order of declaration. Public fields inherited from a base class are included.
    /// </summary>
    private static string[] FieldNames(Type t) => t.GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => !f.IsLiteral).OrderBy(f => f.MetadataToken).Select(f => f.Name).ToArray();

    /// <summary>
    /// Returns null when the class declares no Create of its own, even if a base class has one.
    /// SingleOrDefault throws on two matches, so a message class may declare only one Create.
    /// </summary>
    private static MethodInfo? OwnCreate(Type t) => t.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly)
        .SingleOrDefault(m => m.Name == "Create");

    [Fact]
    public void TheCatalogueHasEveryAreaAnd59ScreenRequests()
    {
        var all = Messages().ToList();
        // The exact counts make an added or removed class show up here; they have to change along
        // with the catalogue.
        Assert.Equal(59, all.Count(t => t.Namespace == "SceneEvents"));
        Assert.Equal(60, all.Count(t => t.Namespace == "UIEvents"));
        Assert.Equal(24, all.Count(t => t.Namespace == "BIEvents"));
        foreach (var area in Areas) Assert.Contains(all, t => t.Namespace == area);
        Assert.Null(typeof(UpdateNewCashUI).Namespace);
        foreach (var t in all)
        {
            // A message passes its own type to its generic base, as in class X : GameEventBase<X>.
            // The second half allows one more class in between, whose base then has the message as
            // its first type argument.
            Assert.True(t.BaseType!.IsGenericType && t.BaseType.GetGenericArguments()[0] == t
                        || t.BaseType.BaseType!.GetGenericArguments()[0] == t, $"{t} derives from GameEventBase of itself");
            // The pool test below creates one instance of each message through Activator, which
            // needs this constructor.
            Assert.NotNull(t.GetConstructor(Type.EmptyTypes));
        }
    }

    /// <summary>
    /// Expected fields for a selection of messages. The whole array is compared, so adding,
    /// renaming or moving a field in one of these classes means changing its row.
    /// </summary>
    public static TheoryData<Type, string[]> FieldOrders => new()
    {
        { typeof(SceneEvents.OpenCommonMessageDialog), ["title", "content", "buttonsState", "confirm", "onConfirm", "cancel", "onCancel", "onClose"] },
        { typeof(SceneEvents.OpenRewardDialog), ["coin", "diamond", "hint1", "hint2", "hint3", "useTips", "OnComplete", "needBoxAnim", "startPos", "startEuler", "startScale", "duration"] },
        { typeof(SceneEvents.OpenDailyChallengeClearDialog), ["level", "combo", "words", "enterStar", "exitStar", "curElementCount", "totalElementCount", "starNeedElementCount"] },
        { typeof(SceneEvents.OpenFriendTipsDialog), ["type", "data", "friendRoomData", "index", "friendType"] },
        { typeof(SceneEvents.SwitchToMainRoomDialog), ["roomID", "startPlotID", "autoPlayStory"] },
        { typeof(SceneEvents.OpenExtraWordDialog), ["extraFounds"] },
        { typeof(UIEvents.PlayFlyCoinAnim), ["num", "from", "to", "flyTime", "onFlyEnd", "onComplete", "repeat", "addCoin"] },
        { typeof(UIEvents.PlayFlyItemAnim), ["type", "from", "to", "duration", "onComplete", "delay", "fromScale", "toScale", "maxScale", "round", "isSpin"] },
        { typeof(UIEvents.UpdateDiamondUI), ["value", "type", "effectType"] },
        { typeof(UIEvents.ShowTaskCompletePrompt), ["data"] },
        { typeof(BIEvents.IAPFinish), ["id", "prod_id", "price", "lv", "reason"] },
        { typeof(BIEvents.LogPassLevel), ["level", "costTime", "hint1", "hint2", "hint3", "star_get"] },
        { typeof(AccountEvents.RequestLoginEvent), ["switchDialog", "type", "identifier", "callback", "retryTimes", "firstCompleteCallBack"] },
        { typeof(RoomViewEvents.PlaySlotChangedVFX), ["slotName", "useParticleFX", "OnComplete", "blockTouch", "useChoiceAnim", "useDefaultImage"] },
        { typeof(TaskEvent.DoTaskThree), ["slotID", "starCount", "taskID", "toPosistion", "toScale", "OnComplete"] },
        { typeof(NetworkEvents.NetworkStateChangeEvent), ["IsNetworkReachable", "NetworkReachability"] },
        { typeof(RoomEvents.UpdateRoomUI), ["PlayIconButtonAnim"] },
        { typeof(PropertyEvents.TaskRedPointEvent), ["count"] },
        { typeof(UpdateNewCashUI), ["value", "type"] },
    };

    [Theory]
    [MemberData(nameof(FieldOrders))]
    public void FieldsAreDeclaredInTheCatalogueOrder(Type message, string[] fields)
    {
        Assert.Equal(fields, FieldNames(message));
    }

    [Fact]
    public void EveryCreateAssignsItsArgumentsToTheFieldsOfTheSameNameInOrder()
    {
        using var h = new HeadlessHost();
        CheckEveryCreate();
        // Again, now that each Create hands out an instance that went through the pool.
        foreach (var t in Messages()) EventManager.Instance!.Send((GameEvent)Activator.CreateInstance(t)!);
        CheckEveryCreate();
    }

    private static void CheckEveryCreate()
    {
        // Creates whose arguments are not plain copies are tested on their own below.
        var special = new[] { typeof(SceneEvents.OpenExtraWordDialog), typeof(UIEvents.ShowTaskCompletePrompt) };
        // Counts the classes whose Create was really run, for the check after the loop.
        int checkedCount = 0;
        foreach (var t in Messages().Where(t => !special.Contains(t)))
        {
            var create = OwnCreate(t);
            if (create == null)
            {
                // A class without its own Create must have no public instance field. The two
                // exceptions do have one each; their values are checked in
                // NewInstancesCarryTheStatedDefaults and RedPointMessagesSetTheirCount.
                Assert.True(t.GetFields(BindingFlags.Public | BindingFlags.Instance).Length == 0
                            || t == typeof(RoomEvents.UpdateRoomUI) || t == typeof(PropertyEvents.TaskRedPointEvent),
                    $"{t} has a payload but no Create");
                continue;
            }
            var ps = create.GetParameters();
            var fields = FieldNames(t);
            // Create may take fewer parameters than there are fields, but they must be the first
            // fields, with the same names and in the same order. Fields after them are left for
            // the sender to set.
            Assert.Equal(fields.Take(ps.Length), ps.Select(p => p.Name!));
            // The position goes into the sample, so two arguments of the same type can be told
            // apart: ints at positions 0 and 1 become 1000 and 1001.
            var args = ps.Select((p, i) => SampleValue(p.ParameterType, i)).ToArray();
            var msg = create.Invoke(null, args)!;
            Assert.IsType(t, msg);
            for (int i = 0; i < ps.Length; i++)
                Assert.Equal(args[i], t.GetField(ps[i].Name!)!.GetValue(msg));
            checkedCount++;
        }
        // Without this lower bound, a filter that matched next to nothing would let the test pass
        // with hardly any Create checked.
        Assert.True(checkedCount > 150, $"only {checkedCount} Creates checked");
    }

    /// <summary>
    /// Builds an argument for one parameter, with i as its position: at position 2 an int is 1002,
    /// a float 2.5, a bool true and a string text2. A type without a branch goes to
    /// Activator.CreateInstance and needs a parameterless constructor, so a new parameter type that
    /// lacks one needs its own branch here.
    /// </summary>
    private static object? SampleValue(Type type, int i)
    {
        if (type == typeof(int)) return 1000 + i;
        if (type == typeof(float)) return 0.5f + i;
        if (type == typeof(bool)) return i % 2 == 0;
        if (type == typeof(string)) return $"text{i}";
        if (type == typeof(Vector3)) return new Vector3(i, i + 1, i + 2);
        // GetValues sorts by value, so this takes the highest one. In an enum with several values
        // it differs from the default 0, which shows that Create really assigned the field.
        if (type.IsEnum) return Enum.GetValues(type).GetValue(Enum.GetValues(type).Length - 1);
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            // Compiles an empty method with the parameters of the delegate type. The body is void,
            // so this suits delegates that return nothing; for one that returns a value
            // Expression.Lambda would throw.
            var invoke = type.GetMethod("Invoke")!;
            var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            return Expression.Lambda(type, Expression.Empty(), ps).Compile();
        }
        if (type == typeof(List<string>)) return new List<string> { $"w{i}" };
        if (type == typeof(int[])) return new[] { i, i + 1 };
        if (type == typeof(Transform)) return new SceneObject($"t{i}").Transform;
        if (type == typeof(Sprite)) return new Sprite(Texture.Solid($"s{i}", 2, 2, Color.White), new RectF(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        // A component is made by adding it to a new scene object, so it has an owner.
        if (typeof(Component).IsAssignableFrom(type)) return new SceneObject($"o{i}").AddComponent(type);
        if (type == typeof(FriendData)) return new FriendData($"n{i}", $"u{i}", i, i + 1);
        return Activator.CreateInstance(type);
    }

    [Fact]
    public void NewInstancesCarryTheStatedDefaults()
    {
        // These values differ from the false or 0 that a field has without an initialiser (Update
        // is 1), so a lost initialiser shows up here.
        Assert.True(new SceneEvents.OpenRewardDialog().needBoxAnim);
        Assert.Equal(-1, new AccountEvents.RequestLoginEvent().retryTimes);
        Assert.Equal(UIEvents.UpdateDiamondUI.EffectType.Update, new UIEvents.UpdateDiamondUI().effectType);
        Assert.True(new RoomEvents.UpdateRoomUI().PlayIconButtonAnim);
        Assert.Null(OwnCreate(typeof(RoomEvents.UpdateRoomUI)));

        // Optional arguments keep the same defaults; the login request sets all six.
        Assert.Equal(UIEvents.UpdateDiamondUI.EffectType.Update, UIEvents.UpdateDiamondUI.Create(4, UIEvents.UpdateDiamondUI.UpdateType.ZoomInOut).effectType);
        Assert.True(SceneEvents.OpenRewardDialog.Create(1, 0, 0, 0, 0, false, null).needBoxAnim);
        // The 3 passed in replaces the default of -1.
        Assert.Equal(3, AccountEvents.RequestLoginEvent.Create(false, AccountType.Guest, "id", null, 3, null).retryTimes);
    }

    [Fact]
    public void TheRewardStartPoseIsLeftToTheSenderAndCarriesOver()
    {
        using var h = new HeadlessHost();
        var seen = new List<(Vector3, Vector3, Vector3, float)>();
        // The values are copied out during the callback, because the message object may be used
        // again once it has been delivered.
        EventManager.Instance!.Listen<SceneEvents.OpenRewardDialog>(m => seen.Add((m.startPos, m.startEuler, m.startScale, m.duration)));
        var first = SceneEvents.OpenRewardDialog.Create(10, 0, 0, 0, 0, true, null);
        first.startPos = new Vector3(1, 2, 3);
        first.startEuler = new Vector3(0, 0, 90);
        first.startScale = Vector3.One;
        first.duration = 0.4f;
        EventManager.Instance.Send(first);
        // This message sets no pose, yet it must arrive with the position, angles, scale and
        // duration of the first: the reused instance keeps these four fields, and Create leaves
        // them alone. A sender that needs another pose has to set them after each Create.
        EventManager.Instance.Send(SceneEvents.OpenRewardDialog.Create(20, 0, 0, 0, 0, true, null));
        Assert.Equal(seen[0], seen[1]);
    }

    [Fact]
    public void SwitchToMainRoomResolvesTheHighestUnlockedRoomAtCreate()
    {
        using var h = new HeadlessHost();
        var record = GameRuntime.Instance!.GetUserData();
        record.MaxUnlockRoomID = 4;
        var delivered = new List<int>();
        EventManager.Instance!.Listen<SceneEvents.SwitchToMainRoomDialog>(m => delivered.Add(m.roomID));

        // A room ID of -1 asks for the highest unlocked room. Create looks it up in the user data
        // at once and stores 4 in the message, so the later change to 5 does not reach it.
        var msg = SceneEvents.SwitchToMainRoomDialog.Create(-1, "plot", true);
        Assert.Equal(4, msg.roomID);
        record.MaxUnlockRoomID = 5; // unlocked between Create and delivery
        EventManager.Instance.Send(msg);
        // An explicit room ID is kept as given, even though room 5 is unlocked by now.
        EventManager.Instance.Send(SceneEvents.SwitchToMainRoomDialog.Create(2, null, false));
        Assert.Equal([4, 2], delivered);
        Assert.Equal(5, SceneEvents.SwitchToMainRoomDialog.Create(-1, null, false).roomID);
    }

    [Fact]
    public void OpenExtraWordDialogKeepsItsOwnListOfTheKeys()
    {
        var found = new Dictionary<string, int> { ["tea"] = 1, ["eat"] = 2 };
        // Create copies the keys into a list. Adding ate and removing tea afterwards changes the
        // dictionary only, and the list still holds tea and eat.
        var msg = SceneEvents.OpenExtraWordDialog.Create(found);
        found["ate"] = 3;
        found.Remove("tea");
        Assert.Equal(["tea", "eat"], msg.extraFounds);
        // A null dictionary gives an empty list, so receivers can loop over extraFounds without a
        // null check.
        Assert.Empty(SceneEvents.OpenExtraWordDialog.Create(null).extraFounds!);
    }

    [Fact]
    public void ShowTaskCompletePromptMakesANewRecordEachTime()
    {
        using var h = new HeadlessHost();
        var kept = new List<UIEvents.ShowTaskCompletePrompt.TaskPromptData>();
        // This listener keeps the data object after the callback, which is allowed because each
        // Create makes a new one.
        EventManager.Instance!.Listen<UIEvents.ShowTaskCompletePrompt>(m => kept.Add(m.data!));
        var icon = new Sprite(Texture.Solid("sofa", 4, 4, Color.White), new RectF(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        EventManager.Instance.Send(UIEvents.ShowTaskCompletePrompt.Create(icon, "Sofa placed", 30));
        EventManager.Instance.Send(UIEvents.ShowTaskCompletePrompt.Create(null, "Lamp placed", 10));
        Assert.NotSame(kept[0], kept[1]);
        // Read only after the second send: had the record been reused, it would hold the lamp's
        // text and coins by now.
        Assert.Equal((icon, "Sofa placed", 30), (kept[0].icon, kept[0].text, kept[0].coin));
        Assert.Equal(("Lamp placed", 10), (kept[1].text, kept[1].coin));
    }

    /// <summary>
    /// Event names cannot be worked out from the class names: LogInterstitialAd is insert_ad and
    /// LogRewardAd is rv_ad. That is why each one is spelled out.
    /// </summary>
    public static TheoryData<Type, string> AnalyticsNames => new()
    {
        { typeof(BIEvents.GetEnergy), "get_energy" },
        { typeof(BIEvents.GetItem), "get_item" },
        { typeof(BIEvents.IAPBudan), "iap_budan" },
        { typeof(BIEvents.IAPFinish), "iap_finish" },
        { typeof(BIEvents.IAPStart), "iap_start" },
        { typeof(BIEvents.LogBannerAd), "banner_ad" },
        { typeof(BIEvents.LogCashOutSuccess), "cash_out_success" },
        { typeof(BIEvents.LogCoinCost), "coin_cost" },
        { typeof(BIEvents.LogCoinGet), "coin_get" },
        { typeof(BIEvents.LogDailyChallengeEnterLevel), "dc_enter_level" },
        { typeof(BIEvents.LogDailyChallengePassLevel), "dc_pass_level" },
        { typeof(BIEvents.LogDailyReward), "daily_reward" },
        { typeof(BIEvents.LogEnterLevel), "enter_level" },
        { typeof(BIEvents.LogEnterMain), "enter_main" },
        { typeof(BIEvents.LogEnterMap), "enter_map" },
        { typeof(BIEvents.LogInterstitialAd), "insert_ad" },
        { typeof(BIEvents.LogPassLevel), "pass_level" },
        { typeof(BIEvents.LogRewardAd), "rv_ad" },
        { typeof(BIEvents.LogSocialLogOut), "social_logout" },
        { typeof(BIEvents.LogSocialLogin), "social_login" },
        { typeof(BIEvents.LogTapBtn), "tap_btn" },
        { typeof(BIEvents.LogTapRvCoinBtn), "tap_rv_coin_btn" },
        { typeof(BIEvents.LogTapRvCoinGameBtn), "tap_rv_coin_game_btn" },
        { typeof(BIEvents.LogTapRvEnergyBtn), "tap_rv_energy_btn" },
    };

    [Theory]
    [MemberData(nameof(AnalyticsNames))]
    public void AnalyticsMessagesCarryTheirEventNameAsAConstant(Type message, string name)
    {
        var field = message.GetField("type", BindingFlags.Public | BindingFlags.Static)!;
        // IsLiteral is true for a const but not for a static readonly field, and only a const has
        // a raw constant value to read without an instance.
        Assert.True(field.IsLiteral);
        Assert.Equal(name, field.GetRawConstantValue());
    }

    [Fact]
    public void EveryAnalyticsMessageIsInTheNameTable()
    {
        // The theory above looks only at listed classes. This check closes the gap by failing for
        // a class in BIEvents that has no row.
        var listed = AnalyticsNames.Select(r => (Type)r[0]).ToHashSet();
        Assert.All(Messages().Where(t => t.Namespace == "BIEvents"), t => Assert.Contains(t, listed));
    }

    /// <summary>
    /// Members are listed in order of value and must match letter for letter, unusual spellings
    /// included. Renaming or renumbering one breaks its row.
    /// </summary>
    public static TheoryData<Type, string> Enumerations => new()
    {
        { typeof(BIEvents.GetEnergy.Reason), "IAP=0 RV=1 COIN=2 DAILY_CHALLENGE=3" },
        { typeof(BIEvents.GetItem.Reason), "IAP=0" },
        { typeof(BIEvents.IAPFinish.Reason), "SUCC=0 PAY_FAILED=1 DATA_ERROR=2 CHECK_ORDER_TIME_OUT=3 PAY_CANCEL=4 GOOGLE_PAY_GET_BILLING_POINT_FAILED=5 GOOGLE_PAY_QUERY_SKU_FAILED=6 GOOGLE_PAY_QEURYSKU_SERVICE_CONNECT_FAILED=7 NO_LOGIN=8" },
        { typeof(BIEvents.LogCashOutSuccess.Choose), "twenty=0 forty=1 sixty=2" },
        { typeof(BIEvents.LogCoinCost.Reason), "HINT1=0 HINT2=1 HINT3=2 ENERGY=3" },
        { typeof(BIEvents.LogCoinGet.Reason), "DAILY_REWARD=0 RV_WHEEL=1 SECTION_REWARD=2 COIN_CHAR=3 EXTRA_WORD=4 IAP=5 PIGGY_BANK=6 DC=7" },
        { typeof(BIEvents.LogInterstitialAd.Reason), "LVIN=0 LVOUT=1 PAUSE=2" },
        { typeof(BIEvents.LogRewardAd.Reason), "LV_GET_COINS=0 PANEL_GET_COINS=1 GET_ENERGY=2 SECTION_MULT=3" },
        { typeof(BIEvents.LogSocialLogin.Reason), "FB=0 APPLE=1" },
        { typeof(BIEvents.LogSocialLogOut.Reason), "FB=0 APPLE=1" },
        { typeof(BIEvents.LogTapBtn.Reason), "MAIN_CR=0 GAME_CR=1 RESULT_CR=2 TOUR=3 DC=4 PZ=5 CR_RULE=6 PROFILE_RULE=7 SETTING=8 LEVELS=9 DIC=10 WORD_DIC=11 PF_CG_ALL=12 PF_CG_AVA=13 PF_CG_NAME=14 EXTRA_BTN=15" },
        { typeof(UIEvents.UpdateCoinUI.UpdateType), "Immediately=0 ZoomInOut=1" },
        { typeof(UIEvents.UpdateDiamondUI.UpdateType), "Immediately=0 ZoomInOut=1" },
        { typeof(UIEvents.UpdateDiamondUI.EffectType), "Add=0 Update=1" },
        { typeof(UIEvents.UpdateSpiritUI.UpdateType), "Immediately=0 ZoomInOut=1" },
        { typeof(UIEvents.UpdateStarUI.UpdateType), "Immediately=0 ZoomInOut=1" },
        { typeof(UpdateNewCashUI.UpdateType), "Immediately=0 ZoomInOut=1" },
        { typeof(UserDataEvents.ForceSaveUserData.SaveType), "Local=0 Server=1 LocalAndServer=2" },
        { typeof(GameLanguageType), "English=0 Chinese=1" },
        { typeof(NetworkReachability), "NotReachable=0 ReachableViaCarrierDataNetwork=1 ReachableViaLocalAreaNetwork=2" },
    };

    [Theory]
    [MemberData(nameof(Enumerations))]
    public void EnumerationsHaveTheStatedValues(Type enumeration, string expected)
    {
        // GetValues sorts by value and not by place in the source, so moving members that have
        // explicit numbers changes nothing here.
        var actual = string.Join(" ", Enum.GetValues(enumeration).Cast<object>().Select(v => $"{v}={Convert.ToInt32(v)}"));
        Assert.Equal(expected, actual);
    }

    /// <summary>Stands in for the settings manager: stores the switch and notifies after each change.</summary>
    private sealed class SoundSetting : BehaviourBase
    {
        public bool SoundOn = true;

        /// <summary>
        /// Registers this component as the provider of SoundEnabled. The lambda reads SoundOn each
        /// time it is called, so an answer carries the current state and not the one at Awake.
        /// </summary>
        protected override void Awake() => GetEventComp().DefineProperty(() => PropertyEvents.SoundEnabled.Create(SoundOn));

        public void Set(bool on)
        {
            // The field has to be stored before the notification, because the provider builds its
            // message from SoundOn; the other way round listeners would get the old value.
            SoundOn = on;
            GetEventComp().NotifyProperty<PropertyEvents.SoundEnabled>();
        }
    }

    [Fact]
    public void ALateSoundListenerIsAnsweredAtOnceByTheProvider()
    {
        using var h = new HeadlessHost();
        var early = new List<bool>();
        var bus = EventManager.Instance!;
        // This listener comes before there is a provider. It gets its first answer when
        // AddComponent runs Awake and the property is defined, hence the single true below.
        bus.Listen<PropertyEvents.SoundEnabled>(m => early.Add(m.enabled));
        var settings = new SceneObject("settings").AddComponent<SoundSetting>();
        Assert.Equal([true], early);

        settings.Set(false);
        var late = new List<bool>();
        bus.Listen<PropertyEvents.SoundEnabled>(m => late.Add(m.enabled));
        // A late listener gets only the current value, not the earlier true. Its arrival also
        // sends nothing more to the early listener, which still has two entries.
        Assert.Equal([false], late);
        Assert.Equal([true, false], early);
    }

    [Fact]
    public void RewardedAdAvailabilityIsAPlainMessage()
    {
        using var h = new HeadlessHost();
        var bus = EventManager.Instance!;
        // Sent before anyone listens. With no provider to ask, the value true is lost to later
        // listeners, unlike SoundEnabled.
        bus.Send(PropertyEvents.RewardedAdAvaliable.Create(true));
        var heard = new List<bool>();
        bus.Listen<PropertyEvents.RewardedAdAvaliable>(m => heard.Add(m.avaliable));
        // Three steps give a delayed delivery the chance to show up.
        h.Step(3);
        Assert.Empty(heard); // nothing until the next change
        bus.Send(PropertyEvents.RewardedAdAvaliable.Create(false));
        Assert.Equal([false], heard);
    }

    [Fact]
    public void RedPointMessagesSetTheirCount()
    {
        var e = PropertyEvents.TaskRedPointEvent.Create(7);
        // IsType compares the exact runtime type, so an instance of a base class would fail.
        Assert.IsType<PropertyEvents.TaskRedPointEvent>(e);
        Assert.Equal(7, e.count);
    }
}
