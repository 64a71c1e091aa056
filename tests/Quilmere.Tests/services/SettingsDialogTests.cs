/*
 * Tests the settings dialog with its real template, mostly through taps sent to the host.
 * ServiceDialogWorld builds the setting for it: UI kit, tables, texts, Platform, templates and
 * game logic, in that order. A test sets up the user, account or feature version, opens the dialog
 * with Open, taps buttons with Tap, and then reads the view, the stored preferences, the plugin's
 * calls or the recorded prompts. Much of this state is static, so Dispose and several tests put
 * shared values back by hand.
 */
using System.Numerics;
using common.events;
using game.controller;
using Quilmere.Engine;
using Quilmere.Tests.Data;
using Quilmere.Tests.UI;
using SceneEvents;

namespace Quilmere.Tests.Services;

/// <summary>The UI root, the router, the settings and the service dialogs' real templates over the built-in tables.</summary>
public sealed class ServiceDialogWorld : IDisposable
{
    public readonly DialogTestKit Kit;
    /// <summary>
    /// Filled by a listener with each prompt text the game asks to show; a null text is kept as an
    /// empty one.
    /// </summary>
    public readonly List<string> Prompts = new();
    public readonly List<string> Opened = new();

    /// <summary>
    /// The kit comes first because Host and UI are taken from it. Tables are loaded before the
    /// texts, and the language is set only after localisation has reported that it is ready.
    /// </summary>
    public ServiceDialogWorld(string language = "EN")
    {
        Kit = new DialogTestKit();
        // The manager is static, so tables left by an earlier test are dropped before the built-in
        // ones are loaded.
        TableManager.ResetForTests();
        TableManager.Instance.LoadAll(TableFixtures.BuiltIn());
        bool ready = false;
        LocalizationManager.Instance!.Init(() => ready = true);
        // Localisation answers through a callback, so the host is stepped until it arrives; the
        // assertion stops the test if it does not.
        Assert.True(Host.StepUntil(() => ready));
        LocalizationManager.Instance.CurrentLang = language;
        new SceneObject("Platform").AddComponent<Platform>();
        ServiceTemplates.Register();
        SystemDialogTemplates.Register();
        var runtime = GameRuntime.Instance!;
        runtime.AddLogic<SceneLogic>();
        runtime.AddLogic<NotificationLogic>();
        User = runtime.GetUserData();
        User.Init(runtime.GetUserDataFilePath());
        // Links must not open a browser on the machine running the tests. The history is cleared
        // so that a test sees only its own addresses.
        Browser.LaunchEnabled = false;
        Browser.ClearHistory();
        EventManager.Instance!.Listen<UIEvents.ShowPromptText>(e => Prompts.Add(e.text ?? ""));
        Host.Step();
    }

    public HeadlessHost Host => Kit.Host;
    public UIManager UI => Kit.UI;
    public UserData User { get; }
    public Account Account => GameRuntime.Instance!.GetAccount();

    /// <summary>The table document without the feature row, as a server document that lacks it.</summary>
    public static void WithoutFeatureRow()
    {
        TableManager.Instance.LoadAll(TableFixtures.With(null, ("feature", TableFixtures.Table(["id", "feature_fblike_in_main"], []))));
        FeatureManager.Instance!.FacebookLikeVersion = -1;
    }

    public static void Send(GameEvent e) => EventManager.Instance!.Send(e);

    /// <summary>
    /// Sends the request, waits half a second and takes the top dialog, or the last overlay when
    /// layer 0 has none. The type must match exactly; a subclass would fail.
    /// </summary>
    public T Open<T>(GameEvent message) where T : GameDialogBase
    {
        Send(message);
        Kit.Seconds(0.5);
        return Assert.IsType<T>(UI.GetTop(0) ?? UI.OverlayDialogs.LastOrDefault());
    }

    /// <summary>
    /// Goes through the host's input at the component's own origin instead of calling its handler,
    /// so the button's wiring is tested too. The component must sit on a RectTransform.
    /// </summary>
    public void Tap(Component c)
    {
        Host.Tap(((RectTransform)c.Transform).LocalToScreen(Vector2.Zero));
        Kit.Seconds(0.1);
    }

    public void Dispose()
    {
        // The switch is static and would otherwise stay off for later tests.
        Browser.LaunchEnabled = true;
        TableManager.ResetForTests();
        Kit.Dispose();
        Platform.ResetForTests();
    }
}

public sealed class SettingsDialogTests : IDisposable
{
    private readonly ServiceDialogWorld _w = new();

    public void Dispose() => _w.Dispose();

    private MainSettingDialog OpenSettings() => _w.Open<MainSettingDialog>(OpenSettingDialog.Create());

    [Fact]
    public void Opening_shows_version_with_group_user_id_portrait_and_the_switch_faces()
    {
        // The group id appears in brackets after the version, so 3 gives 1.0.20(3).
        _w.User.GroupId = 3;
        _w.Account.UserId = "u-4711";
        var d = OpenSettings();
        var v = d.view!;
        Assert.Equal("Version 1.0.20(3)", v.versionText!.text);
        Assert.Equal("u-4711", v.uidText!.text);
        Assert.Equal(0, d.clickTimes);
        Assert.Equal("head1", v.mPorpraitImage!.Sprite!.Name);
        // Sound, music and notifications all start switched on, so each must show its on face and
        // hide its off face.
        foreach (var (on, off) in new[] { (v.soundOnGo, v.soundOffGo), (v.musicOnGo, v.musicOffGo), (v.notificationOnGo, v.notificationOffGo) })
            Assert.Equal((true, false), (on!.ActiveSelf, off!.ActiveSelf));
    }

    /// <summary>
    /// Ids of 1 and below, negative ones included, fall back to the first portrait; from there the
    /// id picks the sprite, so 4 gives head4.
    /// </summary>
    [Theory]
    [InlineData(0, "head1")]
    [InlineData(1, "head1")]
    [InlineData(-1, "head1")]
    [InlineData(4, "head4")]
    public void The_portrait_follows_the_avatar_id_with_low_ids_on_the_first_row(int avatar, string sprite)
    {
        _w.User.AvatarId = avatar;
        // The Facebook picture address is cleared, which leaves the avatar id to decide the
        // portrait.
        _w.User.FBAvatarUrl = "";
        var d = OpenSettings();
        Assert.Equal(sprite, d.view!.mPorpraitImage!.Sprite!.Name);
    }

    [Fact]
    public void A_switch_tap_flips_the_setting_and_its_face_comes_from_the_property_message()
    {
        var d = OpenSettings();
        var v = d.view!;
        _w.Tap(v.musicButton!);
        Assert.False(GameSettings.Instance!.MusicEnabled);
        // The default is 1, so a 0 proves that the tap was stored and not just kept in memory.
        Assert.Equal(0, Preferences.GetInt(GameSettings.MusicKey, 1));
        Assert.Equal((false, true), (v.musicOnGo!.ActiveSelf, v.musicOffGo!.ActiveSelf));
        // A change made elsewhere redraws the face too; the buttons set no faces themselves.
        GameSettings.Instance.SoundEnabled = false;
        Assert.Equal((false, true), (v.soundOnGo!.ActiveSelf, v.soundOffGo!.ActiveSelf));
        // Status 1 makes the plugin refuse. The plugin is shared, so the status goes back to 2
        // even if an assertion in between fails.
        NativePlugin.Instance.NotificationStatus = 1;
        try
        {
            // Starting from off makes the tap an attempt to switch on, which is what the refusal
            // has to undo.
            GameSettings.Instance.NotificationEnabled = false;
            _w.Tap(v.notificationButton!);
            // Refused: the controller turned it off again, and the face says so.
            Assert.False(GameSettings.Instance.NotificationEnabled);
            Assert.Equal((false, true), (v.notificationOnGo!.ActiveSelf, v.notificationOffGo!.ActiveSelf));
        }
        finally { NativePlugin.Instance.NotificationStatus = 2; }
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("CHS")]
    public void Copying_the_id_prompts_in_english_whatever_the_language(string language)
    {
        // Both languages expect the same English prompt. The scope gives the earlier language back
        // when the test ends.
        using var _ = new LanguageScope(language);
        _w.Account.UserId = "u-99";
        var d = OpenSettings();
        _w.Tap(d.view!.mCopyButton!);
        Assert.Equal("u-99", Clipboard.Text);
        Assert.Equal(new[] { "ID copied to the clipboard." }, _w.Prompts);
    }

    private sealed class LanguageScope : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the old language by
        /// the time the new one is set.
        /// </summary>
        private readonly string _before = LocalizationManager.Instance!.CurrentLang;
        public LanguageScope(string lang) => LocalizationManager.Instance!.CurrentLang = lang;
        public void Dispose() => LocalizationManager.Instance!.CurrentLang = _before;
    }

    [Fact]
    public void Twenty_taps_open_the_release_debug_dialog_and_a_reopening_starts_the_count_again()
    {
        int asked = 0;
        EventManager.Instance!.Listen<OpenReleaseDebugDialog>(_ => asked++);
        var d = OpenSettings();
        // Nineteen calls are one short of the twenty needed, so nothing may be asked for yet.
        for (int i = 0; i < 19; i++) d.OnCallDebugDialogClick();
        Assert.Equal(0, asked);
        d.CloseDialog();
        // The old dialog gets a second to close, so that the next opening is a fresh one with its
        // count at 0.
        _w.Kit.Seconds(1);
        d = OpenSettings();
        for (int i = 0; i < 19; i++) d.OnCallDebugDialogClick();
        Assert.Equal(0, asked);
        // The twentieth comes as a real tap, which shows that the hidden button leads to the same
        // counter as the direct calls.
        _w.Tap(d.view!.callDebugDialogBtn!);
        Assert.Equal(1, asked);
        // The release debug dialog went on top; the count went back to 0 and twenty more are needed.
        Assert.Equal(0, d.clickTimes);
        for (int i = 0; i < 19; i++) d.OnCallDebugDialogClick();
        Assert.Equal(1, asked);
        d.OnCallDebugDialogClick();
        Assert.Equal(2, asked);
    }

    /// <summary>
    /// Version 0 shows only the like button and 1 only the calendar button. Other values, such as
    /// -1 for a missing row or 7, show both.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(-1, true, true)]
    [InlineData(7, true, true)]
    public void The_feature_row_hides_the_like_or_the_calendar_button(int version, bool like, bool calendar)
    {
        // The case of -1 goes through a table without the row; the other versions are set
        // directly. The assertion after it confirms that the value took hold before the dialog
        // reads it.
        if (version == -1) ServiceDialogWorld.WithoutFeatureRow();
        else FeatureManager.Instance!.FacebookLikeVersion = version;
        Assert.Equal(version, FeatureManager.Instance!.FacebookLikeVersion);
        var d = OpenSettings();
        Assert.Equal((like, calendar), (d.view!.fbLikeButton!.SceneObject.ActiveSelf, d.view.dcButton!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void The_support_mail_carries_the_thirteen_arguments()
    {
        _w.User.GroupId = 0;
        _w.Account.UserId = "u-5";
        var d = OpenSettings();
        _w.Tap(d.view!.contactUsButton!);
        // The plugin receives the mail as one JSON text in its first argument. The last call is
        // taken, as that is the one this tap made.
        var json = System.Text.Json.JsonDocument.Parse(NativePlugin.Instance.CallsOf("sendEmail").Last().Args[0]!.ToString()!).RootElement;
        string body = json.GetProperty("body").GetString()!;
        Assert.Equal(ProjectConfig.CONTACT_US_ADDRESS, json.GetProperty("to").GetString());
        Assert.Equal("Quilmere Feedback", json.GetProperty("title").GetString());
        Assert.StartsWith("Please describe your problem or idea here:\n", body, StringComparison.Ordinal);
        // The outer brackets hold the version code, and the inner ones the group id, which was set
        // to 0 above.
        Assert.Contains("Version: 1.0.20 (20(0))", body);
        Assert.Contains("User ID: u-5", body);
        // {4} and {5} are always empty: the device id line ends right after the id.
        Assert.Contains("Device ID: " + Platform.Instance!.GetUDID() + "\n", body);
        Assert.Contains("Platform: Android ", body);
        Assert.Contains("Time zone: " + GameUtils.GetTimeZone(), body);
        Assert.Contains($"Screen: {Screen.Width}x{Screen.Height}", body);
        // A brace left in the body would mean that a numbered place in the template got no
        // argument.
        Assert.DoesNotContain("{", body);
    }

    [Fact]
    public void Link_buttons_reach_their_dialogs_addresses_and_the_share_sheet()
    {
        var asked = new List<string>();
        EventManager.Instance!.Listen<OpenRateUsDialog>(_ => asked.Add("rate"));
        EventManager.Instance.Listen<OpenHowToPlayDialog>(_ => asked.Add("how"));
        EventManager.Instance.Listen<OpenFacebookLikeDialog>(_ => asked.Add("like"));
        // Without the feature row both the like and the calendar button are visible, and this test
        // needs to tap both.
        ServiceDialogWorld.WithoutFeatureRow();
        var d = OpenSettings();
        var v = d.view!;
        _w.Tap(v.privacyPolicyButton!);
        _w.Tap(v.termsOfServiceButton!);
        Assert.Equal(new[] { ProjectConfig.PRIVACY_URL, ProjectConfig.TERM_SERVICE_URL }, Browser.Opened);
        // The journal may already hold earlier calls, so only the increase by one is checked.
        int shares = NativePlugin.Instance.CallsOf("share").Count();
        _w.Tap(v.shareButton!);
        Assert.Equal(shares + 1, NativePlugin.Instance.CallsOf("share").Count());
        foreach (var b in new[] { v.rateUsButton!, v.howToPlayButton!, v.fbLikeButton! })
        {
            // An opened dialog can cover the settings, and the next tap would then miss its
            // button. Whatever lies on top is closed, with time to leave, until the settings are
            // back.
            while (_w.UI.GetTop(0) is not MainSettingDialog) { _w.UI.GetTop(0)!.CloseDialog(); _w.Kit.Seconds(1); }
            _w.Tap(b);
        }
        Assert.Equal(new[] { "rate", "how", "like" }, asked);
        while (_w.UI.GetTop(0) is not MainSettingDialog) { _w.UI.GetTop(0)!.CloseDialog(); _w.Kit.Seconds(1); }
        _w.Tap(v.dcButton!);
        // The calendar's template belongs to the daily challenge; the push is asked for by that name.
        Assert.Contains("PushDialog: DailyChallengeDateDialoge", _w.Host.Logs.Messages);
    }

    [Fact]
    public void Opening_releases_one_waiting_level_and_the_back_key_and_the_mask_close()
    {
        // Two waiting levels are shown and opening the settings takes away one, so 2 becomes 1.
        // The depth is static, so the last level is released by hand.
        MainWaitingDialog.ShowWaiting(true, null, false);
        MainWaitingDialog.ShowWaiting(true, null, false);
        OpenSettings();
        Assert.Equal(1, MainWaitingDialog.WaitingDepth);
        MainWaitingDialog.HideWaiting(true);
        _w.Host.Backend.PressKey(Key.Escape);
        _w.Kit.Seconds(1);
        Assert.Empty(_w.UI.Dialogs);
        var d = OpenSettings();
        Assert.True(d.CloseByMask);
    }

    [Fact]
    public void An_offline_account_gets_the_connect_face_and_a_tap_does_nothing()
    {
        // The account type is set before opening, so the dialog is built for an offline account
        // from the start.
        _w.Account.AccountType = AccountType.Offline;
        var d = OpenSettings();
        var v = d.view!;
        Assert.Equal((true, false), (v.fbLoginGo!.ActiveSelf, v.fbLogoutGo!.ActiveSelf));
        // The waiting depth and the log length are noted before the tap, since proof that nothing
        // happened needs both to be compared afterwards.
        int depth = MainWaitingDialog.WaitingDepth;
        int logs = _w.Host.Logs.Messages.Count();
        _w.Tap(v.fbConnectButton!);
        Assert.Equal(depth, MainWaitingDialog.WaitingDepth);
        Assert.DoesNotContain(_w.Host.Logs.Messages.Skip(logs), l => l.Contains("Facebook", StringComparison.Ordinal));
        Assert.Equal(AccountType.Offline, _w.Account.AccountType);
    }

    [Fact]
    public void A_disconnect_answer_releases_only_the_level_it_showed()
    {
        _w.Account.AccountType = AccountType.Facebook;
        var d = OpenSettings();
        Assert.True(d.isFBLoggedIn);
        // This level stands at depth 1 before the log-out begins. If the answer released more than
        // the log-out itself had shown, the depth would end at 0.
        MainWaitingDialog.ShowWaiting(true, null, false);   // someone else's level
        // The guest login that ends a log-out answers at once here.
        EventManager.Instance!.Listen<AccountEvents.RequestLoginEvent>(e => e.callback?.Invoke(true));
        d.DoVororazaLogout();
        Assert.Equal(1, MainWaitingDialog.WaitingDepth);
        Assert.Single(_w.Prompts);
        MainWaitingDialog.HideWaiting(true);
    }

    /// <summary>
    /// Outer spaces are trimmed, and the null character and the right-to-left override are removed
    /// from the middle. The 30 characters of the last case are cut to 24, ending at x. An empty
    /// name stays empty.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("  Bo\u0000b\u202E ", "Bob")]
    [InlineData("", "")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123", "abcdefghijklmnopqrstuvwx")]
    public void Outside_names_are_cleaned_before_they_are_shown(string raw, string clean) =>
        Assert.Equal(clean, MainSettingDialog.CleanName(raw));
}
