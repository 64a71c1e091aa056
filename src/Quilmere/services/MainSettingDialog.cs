/*
 * Runs the settings screen. SetView must store the view before Init, because Init wires buttons,
 * texts and events only when a view is there. Switch buttons change GameSettings alone, and the
 * settings' property events then redraw the on and off faces. Facebook login and logout run
 * through FBManager, whose answers arrive in callbacks, so code that redraws from them first
 * checks that the dialog still exists. A fresh profile is written to the user data, from which
 * InitPortrait draws the name and picture.
 */
using System.Globalization;
using System.Text;
using Quilmere.Engine;
using Quilmere.Json;

/// <summary>
/// Holds the widget references that MainSettingDialog reads. They are nullable and the dialog tests
/// them before use, so a layout that lacks a button simply loses that function.
/// </summary>
public class MainSettingView : DialogViewBase
{
    public Button? closeButton;
    public Image? mPorpraitImage;
    public SpriteArray? mAtlas;
    public Text? mPlayerName;
    public Button? mNameEditButton;
    public Button? musicButton, soundButton, notificationButton;
    /// <summary>
    /// Each On/Off pair shows one state: SetSwitchState turns one object on and the other off in
    /// the same call.
    /// </summary>
    public SceneObject? musicOnGo, musicOffGo, soundOnGo, soundOffGo, notificationOnGo, notificationOffGo;
    public Button? mCopyButton;
    public Button? fbConnectButton;
    public SceneObject? fbLoginGo, fbLogoutGo, fbRewardGo;
    public Button? contactUsButton, privacyPolicyButton, termsOfServiceButton, rateUsButton, howToPlayButton, shareButton, fbLikeButton, dcButton;
    public Button? callDebugDialogBtn;
    public Text? versionText, uidText;
}

/// <summary>
/// The settings screen: portrait and name, version and user id, the three switches, the Facebook button, the link
/// row and a hidden tap counter that opens the release debug dialog.
/// </summary>
public class MainSettingDialog : GameDialogBase, IViewController
{
    public const string ResName = "Main_Setting_Dialog";
    public const string CopyPromptId = "TID_SETTING_UID_COPY";
    public const int DebugTaps = 20;

    public MainSettingView? view;
    /// <summary>
    /// Chooses between login and logout when the Facebook button is clicked. It is a copy of the
    /// account type, refreshed by the redraw methods; DoVororazaLogin and DoVororazaLogout check
    /// the account itself again before acting.
    /// </summary>
    public bool isFBLoggedIn;
    public int clickTimes;

    /// <summary>
    /// Kept because this subscription is made on the shared event manager, so OnDestroy needs the
    /// handle to remove it.
    /// </summary>
    private common.events.EventListener? popListener;

    public override bool CloseByMask => true;

    public override void OnBackKey() => CloseDialog();

    /// <summary>
    /// A view of another type is ignored and leaves the field as it was, in which case Init draws
    /// and wires nothing.
    /// </summary>
    public void SetView(ViewBase v)
    {
        if (v is MainSettingView s) view = s;
    }

    /// <summary>
    /// Looked up on each use instead of being stored, so a redraw sees the current user data and
    /// account. Both are null while there is no runtime, and callers supply their own defaults.
    /// </summary>
    private static UserData? Data => GameRuntime.Instance?.GetUserData();
    private static Account? Acc => GameRuntime.Instance?.GetAccount();

    public void Init()
    {
        clickTimes = 0;
        InitPortrait();
        var v = view;
        if (v == null) return;
        v.closeButton?.OnClick.SetListener(CloseDialog);
        v.mNameEditButton?.OnClick.SetListener(() => UIManager.Instance?.PushDialog("PlayerPortraitDialoge", typeof(GameDialogBase), true));
        v.musicButton?.OnClick.SetListener(() => Flip(s => s.MusicEnabled = !s.MusicEnabled));
        v.soundButton?.OnClick.SetListener(() => Flip(s => s.SoundEnabled = !s.SoundEnabled));
        v.notificationButton?.OnClick.SetListener(() => Flip(s => s.NotificationEnabled = !s.NotificationEnabled));
        v.mCopyButton?.OnClick.SetListener(OnCopyClick);
        // The flag is read at click time, not when the listener is set, so one listener serves
        // both directions.
        v.fbConnectButton?.OnClick.SetListener(() => { if (isFBLoggedIn) DoVororazaLogout(); else DoVororazaLogin(); });
        v.contactUsButton?.OnClick.SetListener(OnContactUsButtonClick);
        v.privacyPolicyButton?.OnClick.SetListener(() => Browser.OpenURL(ProjectConfig.PRIVACY_URL));
        v.termsOfServiceButton?.OnClick.SetListener(() => Browser.OpenURL(ProjectConfig.TERM_SERVICE_URL));
        v.rateUsButton?.OnClick.SetListener(() => Send(SceneEvents.OpenRateUsDialog.Create()));
        v.howToPlayButton?.OnClick.SetListener(() => Send(SceneEvents.OpenHowToPlayDialog.Create()));
        v.shareButton?.OnClick.SetListener(() => GameRuntime.Instance?.ShareDefault());
        v.fbLikeButton?.OnClick.SetListener(() => Send(SceneEvents.OpenFacebookLikeDialog.Create()));
        v.dcButton?.OnClick.SetListener(() => UIManager.Instance?.PushDialog("DailyChallengeDateDialoge", typeof(GameDialogBase), true));
        v.callDebugDialogBtn?.OnClick.SetListener(OnCallDebugDialogClick);

        UIKit.SetText(v.versionText, VersionLine(Data?.GroupId ?? 0));
        UIKit.SetText(v.uidText, Acc?.UserId ?? "");

        var events = GetEventComp();
        events.Listen<PropertyEvents.SoundEnabled>(e => SetSwitchState(e.enabled, view?.soundOnGo, view?.soundOffGo));
        events.Listen<PropertyEvents.MusicEnabled>(e => SetSwitchState(e.enabled, view?.musicOnGo, view?.musicOffGo));
        events.Listen<PropertyEvents.NotificationEnabled>(e => SetSwitchState(e.enabled, view?.notificationOnGo, view?.notificationOffGo));
        events.Listen<UIEvents.UpdateSocailButtonState>(_ => UpdateFBLoginState());
        events.Listen<UIEvents.UpdateMainSettingUI>(_ => UpdateUI());
        // When a dialog has finished closing, the portrait is drawn again, so a name or avatar
        // changed in the dialog opened by mNameEditButton shows here without a reopen.
        popListener = common.events.EventManager.Instance?.Listen<UIEvents.DialogPopFinish>(_ => InitPortrait());

        UpdateUI();
        UpdateFBLoginState();
    }

    protected override void OnDestroy()
    {
        // Without this the shared manager would keep a reference to the destroyed dialog and go on
        // calling InitPortrait on it.
        common.events.EventManager.Instance?.RemoveListener(popListener);
        popListener = null;
        base.OnDestroy();
    }

    public static string VersionLine(int group) =>
        string.Format(CultureInfo.InvariantCulture, "Version {0}({1})", ProjectConfig.APP_VERSION, group);

    /// <summary>
    /// Applies one change to the live settings and does nothing when they don't exist. It draws
    /// nothing itself, so a new switch also needs a listener in Init that calls SetSwitchState.
    /// </summary>
    private static void Flip(Action<GameSettings> change)
    {
        var s = GameSettings.Instance;
        if (s != null) change(s);
    }

    private static void Send(common.events.GameEvent e) => common.events.EventManager.Instance?.Send(e);

    // Faces follow the settings' property messages only, so a refused permission shows at once.
    private static void SetSwitchState(bool enabled, SceneObject? on, SceneObject? off)
    {
        on?.SetActive(enabled);
        off?.SetActive(!enabled);
    }

    /// <summary>
    /// Draws the name and then the picture, from one of two sources. Avatar id -1 with a stored
    /// address loads the Facebook picture; every other case uses a sprite named by the head table.
    /// </summary>
    public void InitPortrait()
    {
        var v = view;
        if (v == null || IsDestroyed) return;
        var data = Data;
        UIKit.SetText(v.mPlayerName, data?.Nickname ?? "");
        int avatarId = data?.AvatarId ?? 1;
        // Ids below 2 share row 1. So -1 without a picture address, 0 and 1 all show the first
        // head, while 5 looks up row 5.
        var row = TableManager.Instance.GetHeadByID(avatarId < 2 ? 1 : avatarId);
        string url = data?.FBAvatarUrl ?? "";
        if (avatarId != -1 || string.IsNullOrEmpty(url))
        {
            // A missing row or sprite leaves the picture already on screen instead of blanking it.
            var sprite = row == null ? null : FindSprite(v.mAtlas, row.Resources);
            if (sprite != null && v.mPorpraitImage != null) v.mPorpraitImage.Sprite = sprite;
        }
        else
        {
            TextureManager.Instance?.GetNetImage(url, sprite =>
            {
                // The download may finish after the dialog is gone, so the view and IsDestroyed
                // are tested again here, not just at the top of the method.
                if (view?.mPorpraitImage != null && !IsDestroyed) view.mPorpraitImage.Sprite = sprite;
            });
        }
    }

    /// <summary>
    /// Searches the view's own atlas first, where the first sprite with exactly this name wins, and
    /// asks UIKit only when the atlas is missing or has no match.
    /// </summary>
    private static Sprite? FindSprite(SpriteArray? atlas, string name)
    {
        if (atlas?.sprites != null)
            foreach (var s in atlas.sprites)
                if (s != null && s.Name == name) return s;
        return UIKit.GetSprite(name);
    }

    /// <summary>
    /// Hides one of two buttons by FacebookLikeVersion: 0 hides dcButton and 1 hides fbLikeButton.
    /// Other values, including the -1 used when there is no FeatureManager, change neither. Nothing
    /// is switched back on here, so a button hidden by an earlier call stays hidden.
    /// </summary>
    public void UpdateUI()
    {
        var v = view;
        if (v == null) return;
        int like = FeatureManager.Instance?.FacebookLikeVersion ?? -1;
        if (like == 0) v.dcButton?.SceneObject.SetActive(false);
        else if (like == 1) v.fbLikeButton?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Redraws the Facebook button from the account type and also releases a waiting level and
    /// restores touch. Code that has already released its own level must call RedrawFacebookFaces
    /// instead, or a second level would be released.
    /// </summary>
    public void UpdateFBLoginState()
    {
        var v = view;
        if (v == null || v.fbConnectButton == null) return;
        bool facebook = Acc?.AccountType == AccountType.Facebook;
        v.fbLoginGo?.SetActive(!facebook);
        v.fbLogoutGo?.SetActive(facebook);
        isFBLoggedIn = facebook;
        v.fbRewardGo?.SetActive(Data?.IsFirstFBLogin ?? false);
        MainWaitingDialog.HideWaiting(false);
        SetTouchEnabled(true);
    }

    /// <summary>
    /// Copies the user id, or an empty text when there is no account. The prompt comes from
    /// EnglishText, so it stays English in every game language.
    /// </summary>
    private void OnCopyClick()
    {
        Clipboard.SetText(Acc?.UserId ?? "");
        Send(UIEvents.ShowPromptText.Create(EnglishText(CopyPromptId)));
    }

    /// <summary>The "en" column of a text id whatever the game's language.</summary>
    public static string EnglishText(string id)
    {
        var row = TableManager.Instance.GetStringByID(id);
        var lm = LocalizationManager.Instance;
        if (row == null || lm == null) return id;
        // LanguageColumns pairs a language code with its column in the row. The code is compared
        // without case, so "EN" matches too; an empty cell doesn't end the search.
        foreach (var (lang, col) in lm.LanguageColumns)
        {
            if (!string.Equals(lang, "en", StringComparison.OrdinalIgnoreCase)) continue;
            var cell = row.jsonRow[col];
            // Table cells hold a line break as the two characters backslash and n, which become a
            // real newline here.
            if (cell != null && cell.IsString && !string.IsNullOrEmpty(cell.Value))
                return cell.Value.Replace("\\n", "\n", StringComparison.Ordinal);
        }
        // Reached when there is no usable English cell. Showing the id keeps the prompt from being
        // blank, as does the earlier return for a missing row or manager.
        return id;
    }

    public void OnCallDebugDialogClick()
    {
        // The counter holds the taps before this one. Taps 1 to 19 raise it from 0 to 19; tap 20
        // finds 19, resets it and opens the dialog, so the next opening needs 20 taps again. Init
        // also resets it, but a pause between taps does not.
        if (clickTimes == DebugTaps - 1)
        {
            clickTimes = 0;
            Send(SceneEvents.OpenReleaseDebugDialog.Create());
            return;
        }
        clickTimes++;
    }

    /// <summary>
    /// Builds a support mail from translated texts and device details, then hands it to the
    /// platform. Missing services give empty texts rather than stopping the mail; only a missing
    /// platform means nothing is sent.
    /// </summary>
    public void OnContactUsButtonClick()
    {
        var lm = LocalizationManager.Instance;
        var platform = Platform.Instance;
        string group = (Data?.GroupId ?? 0).ToString(CultureInfo.InvariantCulture);
        // The list is positional. The two empty strings hold indexes 4 and 5, so removing them
        // would move the platform name from index 6 to 4 and shift every later value.
        var args = new List<object?>
        {
            ProjectConfig.APP_VERSION,
            ProjectConfig.VERSION_CODE.ToString(CultureInfo.InvariantCulture) + "(" + group + ")",
            Acc?.UserId ?? "",
            platform?.GetUDID() ?? "",
            "",
            "",
            platform?.GetPlatform() ?? "",
            platform?.GetPlatformVersion() ?? "",
            platform?.GetDeviceName() ?? "",
            GameUtils.GetTimeZone(),
            Screen.Width,
            Screen.Height,
            platform?.GetSystemLanguage() ?? "",
        };
        string body = (lm?.Translate("TID_CODE_EMAIL_BODY") ?? "") + "\n" + (lm?.Translate("TID_CODE_EMAIL_BODY1", args) ?? "");
        platform?.SendEmail(new EmailObject
        {
            to = ProjectConfig.CONTACT_US_ADDRESS,
            title = lm?.Translate("TID_CODE_EMAIL_TITLE") ?? "",
            body = body,
        });
    }

    /// <summary>
    /// Counted in UTF-16 units, so a character outside the basic plane uses two of the 24.
    /// </summary>
    public const int MaxNameLength = 24;

    /// <summary>An outside name made fit to show and save: no control or format characters, trimmed, bounded.</summary>
    public static string CleanName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var sb = new System.Text.StringBuilder(name.Length);
        // Walking by rune keeps a surrogate pair together, so its category is judged as one
        // character. Format characters include the zero-width joiner, so a joined emoji falls
        // apart into its separate symbols.
        foreach (var r in name.EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(r);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator) continue;
            sb.Append(r.ToString());
        }
        // Trimming follows the filter, so spaces that were hidden behind a dropped character at
        // either end go as well.
        string clean = sb.ToString().Trim();
        if (clean.Length <= MaxNameLength) return clean;
        int cut = MaxNameLength;
        // Avoids cutting a pair in half. With 23 letters and then an emoji the length is 25 and
        // index 23 holds the high surrogate, so the cut moves to 23 and the whole emoji is left
        // out.
        if (char.IsHighSurrogate(clean[cut - 1])) cut--;
        return clean[..cut];
    }

    /// <summary>
    /// Runs only for a Facebook account. It raises one waiting level, and each way out from there
    /// goes through OnLogoutAnswer, which releases it.
    /// </summary>
    public void DoVororazaLogout()
    {
        var acc = Acc;
        if (acc == null || acc.AccountType != AccountType.Facebook) return;
        MainWaitingDialog.ShowWaiting(true, null, false);
        var fb = FBManager.Instance;
        if (fb == null)
        {
            // Without a manager no callback will come, so the failure is answered at once;
            // otherwise the waiting level would stay up.
            OnLogoutAnswer(false);
            return;
        }
        bool answered = false;
        fb.FaceBookLogOut(ok =>
        {
            // The level shown above is released once, whatever the SDK calls back.
            if (answered) return;
            answered = true;
            OnLogoutAnswer(ok);
        });
    }

    /// <summary>
    /// Ends a logout: releases the waiting level, reports the result and redraws.
    /// </summary>
    private void OnLogoutAnswer(bool ok)
    {
        // Comes before the view check at the end, so the level is released even if the dialog was
        // destroyed while waiting.
        MainWaitingDialog.HideWaiting(false);
        var lm = LocalizationManager.Instance;
        if (ok)
        {
            Send(BIEvents.LogSocialLogOut.Create(BIEvents.LogSocialLogOut.Reason.FB));
            Send(UIEvents.ShowPromptText.Create(lm?.Translate("TID_CODE_FACEBOOK_LOGOUT_SUCCESS") ?? ""));
            isFBLoggedIn = false;
        }
        else Send(UIEvents.ShowPromptText.Create(lm?.Translate("TID_CODE_FACEBOOK_LOGOUT_FAILED") ?? ""));
        // The redraw sets isFBLoggedIn again from the account type. While the dialog lives, the
        // account therefore decides which face shows, not the value of ok.
        if (view != null && !IsDestroyed) RedrawFacebookFaces();
    }

    // The redraw after a disconnect answer: the waiting level it showed is already released.
    private void RedrawFacebookFaces()
    {
        var v = view;
        if (v == null || v.fbConnectButton == null) return;
        bool facebook = Acc?.AccountType == AccountType.Facebook;
        v.fbLoginGo?.SetActive(!facebook);
        v.fbLogoutGo?.SetActive(facebook);
        isFBLoggedIn = facebook;
        v.fbRewardGo?.SetActive(Data?.IsFirstFBLogin ?? false);
        SetTouchEnabled(true);
    }

    /// <summary>
    /// Only a guest account can start a login. Success goes to OnFacebookConnected, the second
    /// callback opens the failure dialog, and the third redraws the button if the dialog still
    /// exists.
    /// </summary>
    public void DoVororazaLogin()
    {
        var acc = Acc;
        if (acc == null || acc.AccountType != AccountType.Guest) return;
        var fb = FBManager.Instance;
        if (fb == null) return;
        fb.FacebookLogin(OnFacebookConnected, () => Send(SceneEvents.OpenSocailLoginDialog.Create(LoginResult.Failed)),
            () => { if (view != null && !IsDestroyed) UpdateFBLoginState(); });
    }

    /// <summary>
    /// Marks the account as Facebook, requests the profile and opens the reward dialog on a first
    /// login or the plain connect dialog otherwise.
    /// </summary>
    private void OnFacebookConnected()
    {
        Send(BIEvents.LogSocialLogin.Create(BIEvents.LogSocialLogin.Reason.FB));
        var acc = Acc;
        var data = Data;
        if (acc != null) acc.AccountType = AccountType.Facebook;
        // Read before the flag is cleared below and passed to OnProfile by value. Reading the flag
        // when the profile arrives could give false on a first login, and the name and avatar
        // would not be taken over.
        bool first = data?.IsFirstFBLogin ?? false;
        FBManager.Instance?.GetUserDate(raw => OnProfile(raw, first));
        isFBLoggedIn = true;
        if (first)
        {
            Send(SceneEvents.OpenSocailLoginDialog.Create(LoginResult.Reward));
            // Clearing the flag here makes the next login take the plain connect branch, so the
            // reward dialog is not opened again.
            if (data != null) { data.UseFbAvatar = true; data.IsFirstFBLogin = false; }
        }
        else Send(SceneEvents.OpenSocailLoginDialog.Create(LoginResult.Connect));
        if (data != null) data.UseFbAvatar = true;
        Log.Info("DoVororazaLogin（）::开始获取好友列表");
        FBManager.Instance?.GetFriendList(_ => { });
    }

    /// <summary>
    /// Stores the picture address at each login, but takes over name and avatar only on the first,
    /// so later logins don't overwrite what the player chose since. Empty or unreadable data
    /// changes nothing.
    /// </summary>
    private void OnProfile(string? raw, bool first)
    {
        var data = Data;
        if (data == null || string.IsNullOrEmpty(raw)) return;
        JSONNode? json;
        try { json = JSONNode.Parse(raw); }
        catch (Exception e)
        {
            Log.Warning("facebook profile unreadable: " + e.Message);
            return;
        }
        string? url = json?["picture"]?["data"]?["url"]?.Value;
        if (!string.IsNullOrEmpty(url))
        {
            // Strips backslashes left from escaped slashes, so "\/" becomes "/" before the address
            // is stored.
            url = url.Replace("\\", "", StringComparison.Ordinal);
            Log.Info("用户头像url：" + url);
            data.FBAvatarUrl = url;
        }
        if (first)
        {
            // A refused or empty Facebook name keeps the nickname.
            if (Nickname.Check(CleanName(json?["name"]?.Value)).Accepted is { } name) data.Nickname = name;
            // The value -1 makes InitPortrait use the stored address. If none was stored, it falls
            // back to head row 1.
            data.AvatarId = -1;
        }
        InitPortrait();
    }
}
