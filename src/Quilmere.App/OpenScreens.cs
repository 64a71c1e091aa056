using common.events;
using Quilmere.Engine;

namespace Quilmere.App;

/// <summary>
/// The screens the command line can open (--open NAME): each row sends the message that asks for its screen,
/// once the game has been entered and the home screen or a level is on top.
/// </summary>
public static class OpenScreens
{
    private static readonly Dictionary<string, Func<GameEvent?>> Rows = new(StringComparer.Ordinal)
    {
        ["shop"] = () => SceneEvents.OpenShopDialog.Create("", true, -1),
        ["settings"] = () => SceneEvents.OpenSettingDialog.Create(),
        ["mail"] = () => SceneEvents.OpenMailDialog.Create(),
        ["friends"] = () => SceneEvents.OpenFriendDialog.Create(),
        ["ad-coins"] = () => SceneEvents.OpenRewardedAdToCoinDialog.Create(),
        ["wheel"] = () => SceneEvents.OpenWheelDialog.Create(true),
        ["level-wheel"] = () => SceneEvents.OpenWheelDialog.Create(false),
        ["level-clear"] = () => SceneEvents.OpenLevelClearDialog.Create(1, 0, ["new", "owl"]),
        ["dictionary"] = () => SceneEvents.OpenDictionaryDialog.Create(["new"], DictonaryDialog.DictionaryType.One),
        ["dictionary-pages"] = () => SceneEvents.OpenDictionaryDialog.Create(["owl", "new"], DictonaryDialog.DictionaryType.Multi),
        ["extra-words"] = () => SceneEvents.OpenExtraWordDialog.Create(new Dictionary<string, int> { ["ode"] = 1, ["toe"] = 2, ["dote"] = 3 }),
        ["menu"] = () => SceneEvents.OpenGameMenuDialog.Create("level"),
        ["level-guide"] = () => SceneEvents.OpenLevelGuideDialog.Create(),
        ["how-to-play"] = () => SceneEvents.OpenHowToPlayDialog.Create(),
        ["signin"] = () => SceneEvents.OpenDailyRegisterDialog.Create(),
        ["daily"] = () => SceneEvents.SwitchToDailyChallengeGameDialog.Create(GameUtils.GetDailyIdByDate(DeviceClock.LocalNow), true),
        ["piggy"] = () => SceneEvents.OpenLevelPiggyBank.Create(),
        ["piggy-report"] = () => SceneEvents.OpenPiggyBankRewardDialog.Create(
            GameRuntime.Instance?.GetUserData().PiggyBankType ?? 0, 1, GameRuntime.Instance?.GetUserData().PiggyBankValue ?? 0, null),
        ["rooms"] = () => SceneEvents.OpenRoomChangeDialog.Create(),
        ["next-room"] = NextRoom,
        ["fb-like"] = () => SceneEvents.OpenFacebookLikeDialog.Create(),
        ["fb-connect"] = () => SceneEvents.OpenConnectSocialDialog.Create(AccountType.Facebook, null),
        ["fb-reward"] = () => SceneEvents.OpenSocailLoginDialog.Create(LoginResult.Reward),
        ["fb-connected"] = () => SceneEvents.OpenSocailLoginDialog.Create(LoginResult.Connect),
        ["fb-failed"] = () => SceneEvents.OpenSocailLoginDialog.Create(LoginResult.Failed),
    };

    // Screens that are pushed by their dialog name, as the home screen's buttons do.
    private static readonly Dictionary<string, string> Pushes = new(StringComparer.Ordinal)
    {
        ["daily-calendar"] = "DailyChallengeDateDialoge",
        ["profile"] = PlayerPortraitDialoge.ResName,
    };

    public static IReadOnlyCollection<string> Names => Rows.Keys.Concat(Pushes.Keys).ToList();

    private static GameEvent? PushByName(string dialog)
    {
        UIManager.Instance?.PushDialog(dialog, typeof(GameDialogBase));
        return null;
    }

    // The page that closes the last finished room (the one before the highest reached), offering the highest.
    private static GameEvent NextRoom()
    {
        int highest = GameRuntime.Instance?.GetUserData().MaxUnlockRoomID ?? 1;
        var order = RoomManager.Instance?.RoomList ?? [];
        int at = order.IndexOf(highest);
        int finished = at > 0 ? order[at - 1] : highest;
        return SceneEvents.OpenChooseNextRoomDialog.Create(highest, finished, null, null, null);
    }

    public static void OpenAfterEnter(string name)
    {
        Func<GameEvent?>? make = null;
        if (Rows.TryGetValue(name, out var row)) make = () => row();
        else if (Pushes.TryGetValue(name, out var dialog)) make = () => PushByName(dialog);
        if (make == null) return;
        var waiter = new SceneObject("OpenScreen").AddComponent<OpenScreenWaiter>();
        waiter.ScreenName = name;
        waiter.Make = make;
    }

    private sealed class OpenScreenWaiter : Behaviour
    {
        public string ScreenName = "";
        public Func<GameEvent?>? Make;

        protected override void Update()
        {
            // After the game is entered and the loading screen has gone (the home screen replaces it).
            if (Make == null || GameRuntime.Instance?.LoadingComplete != true) return;
            var ui = UIManager.Instance;
            if (ui == null || ui.FindDialog<MainLoadingDialog>() != null) return;
            if (ui.GetTop(0) is not (MainRoomDialog or LevelGameDialog) && ++_framesWithout < GiveUpFrames) return;
            Log.Info("--open " + ScreenName);
            var make = Make;
            Make = null;
            if (make() is { } message) EventManager.Instance?.Send(message);
            EngineObject.Destroy(SceneObject);
        }

        // Without a home screen (it could not be built) the screen opens over nothing after this many frames.
        private const int GiveUpFrames = 30;
        private int _framesWithout;
    }
}
