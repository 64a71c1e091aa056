/*
 * Builds the scene objects of the settings, rate-us, update and agreement dialogs in code.
 * Register hands the four builder methods to TemplateRegistry, keyed by "Dialogs/" plus the
 * dialog's ResName. A builder creates the view, puts a DialogFrame on it, fills the frame's body,
 * stores the controls in the view's fields and returns the view's scene object. Positions count
 * from the centre of the body with y pointing up, so the top edge is half the height and the foot
 * is minus half. No click handlers are attached here; the dialog classes do that through the
 * view's fields.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>The templates of the settings dialog and the three small system dialogs.</summary>
public static class ServiceTemplates
{
    public static readonly Vector2 SettingsSize = new(660, 1120);
    public static readonly Vector2 RateSize = new(600, 620);
    public static readonly Vector2 UpdateSize = new(620, 600);
    public static readonly Vector2 AgreementSize = new(620, 700);
    public static readonly Vector2 ButtonSize = new(240, 96);
    /// <summary>
    /// Distance of each button of a pair from the centre line, shared by the three small dialogs.
    /// With ButtonSize 240 wide, a button at 135 spans 15 to 255, so the pair keeps a gap of 30 and
    /// still fits the half width of 300 of the narrowest dialog.
    /// </summary>
    public const float UpdatePairX = 135f;

    /// <summary>The link row: view field, icon, caption id.</summary>
    public static readonly (string Field, string Icon, string Caption)[] Links =
    [
        ("contactUsButton", "icon_mail", "TID_UI_SETTING_CONTACT"),
        ("privacyPolicyButton", "icon_privacy", "TID_UI_SETTING_PRIVACY"),
        ("termsOfServiceButton", "icon_terms", "TID_UI_SETTING_TERMS"),
        ("rateUsButton", "icon_rate", "TID_UI_SETTING_RATE"),
        ("howToPlayButton", "icon_help", "TID_UI_SETTING_HELP"),
        ("shareButton", "icon_share", "TID_UI_SETTING_SHARE"),
        ("fbLikeButton", "icon_like", "TID_FB_LIKE_TITLE"),
        ("dcButton", "icon_calendar", "TID_UI_SETTING_DAILY"),
    ];

    /// <summary>
    /// Only passes the methods as delegates; nothing is built until the registry calls one. The
    /// keys come from the ResName constants, so a changed name moves the key with it.
    /// </summary>
    public static void Register()
    {
        TemplateRegistry.Register("Dialogs/" + MainSettingDialog.ResName, BuildSettings);
        TemplateRegistry.Register("Dialogs/" + RateUsDialog.ResName, BuildRateUs);
        TemplateRegistry.Register("Dialogs/" + UpdateNoteDialog.ResName, BuildUpdateNote);
        TemplateRegistry.Register("Dialogs/" + UserAgreementDialog.ResName, BuildUserAgreement);
    }

    public static SceneObject BuildSettings(Transform? parent)
    {
        var view = DialogTemplate.Create<MainSettingView>(MainSettingDialog.ResName, parent);
        var size = SettingsSize;
        var frame = DialogFrame.Build(view, size, titleWidth: 420);
        UIKit.SetText(frame.Title, Tr("TID_UI_SETTINGS"));
        view.closeButton = frame.Close;
        var b = frame.Body;
        // y is a cursor that walks down the dialog: each block is placed at y, then y is lowered
        // to the centre of the next one. Changing one step shifts everything below it except the
        // version line, which is measured from the foot.
        float y = size.Y / 2 - DialogFrame.TitleBandHeight - 70;

        // Portrait, name and the editor's button.
        view.mAtlas = UIKit.GetSpriteArray("heads");
        var card = UIKit.NewImage("ProfileCard", b, "panel_inner", new Vector2(0, y - 10), new Vector2(size.X - 60, 170));
        view.mPorpraitImage = UIKit.NewImage("Portrait", card.Transform, "head1", new Vector2(-210, 0), new Vector2(128, 128));
        // The name and uid labels start empty and are left to the code that uses the view. They
        // span x -140 to 160, between the portrait, which ends at -146, and the icon buttons,
        // which begin at 202.
        view.mPlayerName = UIKit.NewLabel("Name", card.Transform, new Vector2(10, 30), new Vector2(300, 56), "", 36, UIKit.Ink, TextAnchor.MiddleLeft).BestFit(22, 36);
        view.mNameEditButton = UIKit.IconButton("NameEditButton", card.Transform, "icon_edit", new Vector2(230, 30), new Vector2(56, 56));
        view.uidText = UIKit.NewLabel("Uid", card.Transform, new Vector2(10, -30), new Vector2(300, 44), "", 26, UIKit.InkSoft, TextAnchor.MiddleLeft).BestFit(16, 26);
        view.mCopyButton = UIKit.IconButton("CopyButton", card.Transform, "icon_copy", new Vector2(230, -30), new Vector2(56, 56));
        // The card's lower edge lies 95 below the old y and the next row's upper edge 108 below
        // it, which leaves a gap of 13.
        y -= 150;

        // The three switches.
        view.soundButton = SwitchRow(b, "Sound", Tr("TID_UI_SETTING_SOUND"), y, out view.soundOnGo, out view.soundOffGo);
        // Rows are 84 tall, so a step of 96 leaves 12 between them.
        y -= 96;
        view.musicButton = SwitchRow(b, "Music", Tr("TID_UI_SETTING_MUSIC"), y, out view.musicOnGo, out view.musicOffGo);
        y -= 96;
        view.notificationButton = SwitchRow(b, "Notification", Tr("TID_UI_SETTING_NOTIFICATION"), y, out view.notificationOnGo, out view.notificationOffGo);
        y -= 116;

        // Facebook connect / disconnect with its two faces and the first-login badge.
        var fbImage = UIKit.NewImage("FbConnectButton", b, "button_facebook", new Vector2(0, y), new Vector2(380, 92));
        // NewImage gives a picture, not a button, so the Button is added by hand; the image has to
        // be a raycast target to receive the taps meant for it.
        fbImage.RaycastTarget = true;
        var fb = fbImage.SceneObject.AddComponent<Button>();
        fb.TargetGraphic = fbImage;
        view.fbConnectButton = fb;
        // Both captions take the same place and neither is hidden here, so whoever uses the view
        // must show one and switch the other off.
        view.fbLoginGo = UIKit.NewLabel("Login", fbImage.Transform, new Vector2(0, 3), new Vector2(340, 70), Tr("TID_UI_SETTING_CONNECT"), 36, UIKit.White).BestFit(20, 36).SceneObject;
        view.fbLogoutGo = UIKit.NewLabel("Logout", fbImage.Transform, new Vector2(0, 3), new Vector2(340, 70), Tr("TID_UI_SETTING_DISCONNECT"), 36, UIKit.White).BestFit(20, 36).SceneObject;
        // The badge overlaps the button's upper right corner: its centre at (170, 34) and size of
        // 52 carry it 6 past the side and 14 past the top.
        var reward = UIKit.NewImage("Reward", fbImage.Transform, "coin", new Vector2(170, 34), new Vector2(52, 52));
        view.fbRewardGo = reward.SceneObject;
        y -= 130;

        // The link row: two rows of four round buttons with captions.
        const float step = 148;
        for (int i = 0; i < Links.Length; i++)
        {
            var (field, icon, caption) = Links[i];
            // Columns are centred on zero: i % 4 gives x = -222, -74, 74 and 222. The integer
            // division i / 4 picks the row, so i = 5 lands at x = -74, 150 below the first row. A
            // ninth link would open a third row.
            float x = (i % 4 - 1.5f) * step, rowY = y - (i / 4) * 150;
            // The object name is the field name with a capital first letter, so contactUsButton
            // becomes ContactUsButton. The field name must not be empty.
            var button = UIKit.IconButton(char.ToUpperInvariant(field[0]) + field[1..], b, icon, new Vector2(x, rowY), new Vector2(88, 88));
            UIKit.NewLabel("Caption", button.Transform, new Vector2(0, -66), new Vector2(140, 40), Tr(caption), 24, UIKit.Ink).BestFit(14, 24);
            // The field is found by its name at run time, so the compiler does not check the Links
            // table. Each Field entry must match a public field of MainSettingView that can hold a
            // button; after a rename on one side only, GetField returns null and building the
            // dialog throws.
            typeof(MainSettingView).GetField(field)!.SetValue(view, button);
        }

        // Version line at the foot; the debug entry is an invisible button over it.
        float foot = -size.Y / 2 + 44;
        view.versionText = UIKit.NewLabel("Version", b, new Vector2(0, foot), new Vector2(400, 40), "", 24, UIKit.InkSoft);
        // Alpha 0 hides the image while the raycast flag keeps it open to taps. It is 56 tall
        // against the label's 40, which gives the finger a little more room.
        var hit = UIKit.NewImage("CallDebugButton", b, "dim", new Vector2(0, foot), new Vector2(400, 56), new Color(1, 1, 1, 0));
        hit.RaycastTarget = true;
        var debug = hit.SceneObject.AddComponent<Button>();
        debug.TargetGraphic = hit;
        view.callDebugDialogBtn = debug;
        return view.SceneObject;
    }

    /// <summary>
    /// Builds one captioned row and returns its button, handing out the two faces that show the
    /// state. Both faces are left active at the same spot, so the caller's side must show the one
    /// that fits the setting.
    /// </summary>
    private static Button SwitchRow(Transform parent, string name, string caption, float y, out SceneObject? on, out SceneObject? off)
    {
        var row = UIKit.NewImage(name + "Row", parent, "panel_inner", new Vector2(0, y), new Vector2(SettingsSize.X - 60, 84));
        UIKit.NewLabel("Caption", row.Transform, new Vector2(-90, 0), new Vector2(360, 60), caption, 34, UIKit.Ink, TextAnchor.MiddleLeft).BestFit(20, 34);
        var button = UIKit.IconButton(name + "Button", row.Transform, "switch_off", new Vector2(220, 0), new Vector2(112, 56));
        // The button's own picture is made transparent so that only the On and Off faces are seen.
        // This relies on IconButton placing an Image on the button's own object.
        button.SceneObject.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0);
        off = UIKit.NewImage("Off", button.Transform, "switch_off", Vector2.Zero, new Vector2(112, 56)).SceneObject;
        on = UIKit.NewImage("On", button.Transform, "switch_on", Vector2.Zero, new Vector2(112, 56)).SceneObject;
        return button;
    }

    public static SceneObject BuildRateUs(Transform? parent)
    {
        var view = DialogTemplate.Create<RateUsView>(RateUsDialog.ResName, parent);
        var frame = DialogFrame.Build(view, RateSize, titleWidth: 360);
        UIKit.SetText(frame.Title, Tr("TID_UI_RATE_TITLE"));
        var b = frame.Body;
        float top = RateSize.Y / 2 - DialogFrame.TitleBandHeight - 70;
        // The five stars stand at x = -192 to 192 in steps of 96; the middle one, i = 2, sits 10
        // lower than the others.
        for (int i = 0; i < 5; i++)
            UIKit.NewImage("Star" + i, b, "rate_star", new Vector2((i - 2) * 96, top - (i == 2 ? 10 : 0)), new Vector2(88, 88));
        UIKit.NewLabel("Content", b, new Vector2(0, top - 150), new Vector2(RateSize.X - 90, 160), Tr("TID_UI_RATE_CONTENT"), 34, UIKit.Ink).BestFit(20, 34);
        float by = -RateSize.Y / 2 + 90;
        view.rateButton = UIKit.NewButton("RateButton", b, "button_teal", new Vector2(UpdatePairX, by), ButtonSize, Tr("TID_UI_RATE_BUTTON"), 40, out _);
        // The frame's corner button and the later button both mean "later".
        view.closeButton = UIKit.NewButton("LaterButton", b, "button_terracotta", new Vector2(-UpdatePairX, by), ButtonSize, Tr("TID_UI_RATE_LATER"), 40, out _);
        // view.closeButton holds the later button, so the dialog's handler goes there; the corner
        // button gets none and is therefore hidden.
        frame.Close.SceneObject.SetActive(false);
        return view.SceneObject;
    }

    public static SceneObject BuildUpdateNote(Transform? parent)
    {
        var view = DialogTemplate.Create<UpdateNoteView>(UpdateNoteDialog.ResName, parent);
        // Created before the frame so that the frame is drawn over it. The zero size does not
        // matter, because StretchToParent then fits it to the view.
        var mask = UIKit.NewImage("Mask", view.Transform, "dim", Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 1));
        mask.RectTransform.StretchToParent();
        // Starts invisible; UpdateNoteDialog.Init fades it in to MaskAlpha.
        mask.Alpha = 0f;
        mask.RaycastTarget = true;   // the notice takes every tap around it
        view.mask = mask;
        var frame = DialogFrame.Build(view, UpdateSize, titleWidth: 380);
        UIKit.SetText(frame.Title, Tr("TID_UI_UPDATE_TITLE"));
        view.buttonClose = frame.Close;
        var b = frame.Body;
        float top = UpdateSize.Y / 2 - DialogFrame.TitleBandHeight - 80;
        UIKit.NewImage("Badge", b, "update_badge", new Vector2(0, top), new Vector2(130, 130));
        // Left empty for UpdateNoteDialog.Init, which writes the description into it.
        view.textTips = UIKit.NewLabel("Tips", b, new Vector2(0, top - 170), new Vector2(UpdateSize.X - 80, 180), "", 32, UIKit.Ink).BestFit(18, 32);
        view.textTips.LineSpacing = 1.1f;
        float by = -UpdateSize.Y / 2 + 90;
        // The caption label is kept, unlike in the other dialogs, because Init writes the button
        // texts again through the view.
        view.buttonUpdate = UIKit.NewButton("UpdateButton", b, "button_teal", new Vector2(UpdatePairX, by), ButtonSize, "UPDATE", 40, out var ut);
        view.textUpdate = ut;
        view.buttonCancel = UIKit.NewButton("CancelButton", b, "button_grey", new Vector2(-UpdatePairX, by), ButtonSize, "CANCEL", 40, out var ct);
        view.textCancel = ct;
        return view.SceneObject;
    }

    public static SceneObject BuildUserAgreement(Transform? parent)
    {
        var view = DialogTemplate.Create<UserAgreementView>(UserAgreementDialog.ResName, parent);
        var frame = DialogFrame.Build(view, AgreementSize, titleWidth: 440);
        UIKit.SetText(frame.Title, Tr("TID_UI_AGREEMENT_TITLE"));
        // No corner button here, since the agreement offers no way out but accepting.
        frame.Close.SceneObject.SetActive(false);
        var b = frame.Body;
        float top = AgreementSize.Y / 2 - DialogFrame.TitleBandHeight;
        UIKit.NewLabel("Content", b, new Vector2(0, top - 130), new Vector2(AgreementSize.X - 90, 200), Tr("TID_UI_AGREEMENT_CONTENT"), 32, UIKit.Ink).BestFit(18, 32);
        // Centres at -110 and 110 with captions 160 wide leave 60 between the two captions.
        view.privacyPolicyButton = UIKit.IconButton("PrivacyButton", b, "icon_privacy", new Vector2(-110, top - 300), new Vector2(88, 88));
        UIKit.NewLabel("Caption", view.privacyPolicyButton.Transform, new Vector2(0, -66), new Vector2(160, 40), Tr("TID_UI_SETTING_PRIVACY"), 24, UIKit.Ink).BestFit(14, 24);
        view.termOfServiceButton = UIKit.IconButton("TermsButton", b, "icon_terms", new Vector2(110, top - 300), new Vector2(88, 88));
        UIKit.NewLabel("Caption", view.termOfServiceButton.Transform, new Vector2(0, -66), new Vector2(160, 40), Tr("TID_UI_SETTING_TERMS"), 24, UIKit.Ink).BestFit(14, 24);
        float by = -AgreementSize.Y / 2 + 90;
        view.acceptButton = UIKit.NewButton("AcceptButton", b, "button_teal", new Vector2(UpdatePairX, by), ButtonSize, Tr("TID_UI_AGREEMENT_ACCEPT"), 40, out _);
        view.rejectButton = UIKit.NewButton("RejectButton", b, "button_grey", new Vector2(-UpdatePairX, by), ButtonSize, Tr("TID_UI_AGREEMENT_REJECT"), 40, out _);
        return view.SceneObject;
    }

    /// <summary>
    /// Falls back to the id itself when there is no manager or it returns null, so a missing text
    /// shows up as its id. The lookup happens once, while building; nothing here translates a
    /// finished dialog again.
    /// </summary>
    private static string Tr(string id) => LocalizationManager.Instance?.Translate(id) ?? id;
}
