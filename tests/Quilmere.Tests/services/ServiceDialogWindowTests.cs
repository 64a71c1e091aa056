/*
 * Opens the settings, rate-us, agreement and update dialogs in a real window, once in English and
 * once in Chinese, checks each for missing glyphs and saves a picture. Everything runs in one
 * session, so each dialog is cleared before the next is asked for, and music is switched back on
 * at the start of each round.
 */
using common.events;
using game.controller;
using Quilmere.Engine;
using Quilmere.Tests.UI;
using Xunit.Abstractions;

namespace Quilmere.Tests.Services;

public class ServiceDialogWindowTests(ITestOutputHelper output)
{
    [DisplayFact]
    public void Settings_rate_us_agreement_and_a_forced_notice_in_English_and_Chinese()
    {
        using var session = new WindowSession("Quilmere settings", output);
        var loc = session.LoadTablesAndTexts();
        GameSettings.Instance!.Init();
        AudioManager.Instance!.Init();
        // The registry is emptied and filled again before the UI root is built, because
        // Instantiate finds its template there by name.
        TemplateRegistry.Clear();
        UIRootTemplate.Register();
        SystemDialogTemplates.Register();
        ServiceTemplates.Register();
        var ui = TemplateRegistry.Instantiate<UIManager>(UIRootTemplate.Name)!;
        new SceneObject("Platform").AddComponent<Platform>();
        GameRuntime.Instance!.AddLogic<SceneLogic>();
        GameRuntime.Instance.GetAccount().UserId = "a1b2c3d4";
        GameRuntime.Instance.GetUserData().Nickname = "Rosa";
        EngineLoop.Step();

        foreach (var lang in new[] { "EN", "CHS" })
        {
            loc.CurrentLang = lang;
            // The tap below flips the setting. Without this line the second round would start with
            // music off, and the tap would turn it on.
            GameSettings.Instance.MusicEnabled = true;
            EventManager.Instance!.Send(SceneEvents.OpenSettingDialog.Create());
            // The message only asks for the dialog; it gets time to open before it is looked up
            // and photographed.
            WindowSession.StepFor(0.6);
            var settings = Assert.IsType<MainSettingDialog>(ui.GetTop(0));
            settings.view!.musicButton!.OnClick.Invoke();
            WindowSession.StepFor(0.2);
            Assert.True(settings.view.musicOffGo!.ActiveSelf);
            WindowSession.AssertNoMissingGlyphs(settings.SceneObject);
            session.Shot($"settings-music-off-{lang}.png");
            // With the old dialog gone, GetTop(0) can only find the next one.
            ui.ClearAllDialogs();
            EngineLoop.Step();

            EventManager.Instance.Send(SceneEvents.OpenRateUsDialog.Create());
            WindowSession.StepFor(0.6);
            WindowSession.AssertNoMissingGlyphs(ui.GetTop(0)!.SceneObject);
            session.Shot($"rate-us-{lang}.png");
            ui.ClearAllDialogs();
            EngineLoop.Step();

            EventManager.Instance.Send(SceneEvents.OpenUserAgreementDialog.Create(null));
            WindowSession.StepFor(0.6);
            WindowSession.AssertNoMissingGlyphs(ui.GetTop(0)!.SceneObject);
            session.Shot($"agreement-{lang}.png");
            ui.ClearAllDialogs();
            EngineLoop.Step();

            // The text joins its parts with a backslash and an n as two characters, not with a
            // line break.
            EventManager.Instance.Send(SceneEvents.OpenUpdateNoteDialog.Create(2, loc.Translate("TID_UI_UPDATE_TITLE") + "\\n1.0.21", null));
            WindowSession.StepFor(0.8);
            // This notice lives in the overlay list and not on the layer that GetTop(0) reads.
            var note = Assert.IsType<UpdateNoteDialog>(Assert.Single(ui.OverlayDialogs));
            WindowSession.AssertNoMissingGlyphs(note.SceneObject);
            session.Shot($"update-forced-{lang}.png");
            // A forced notice has no way out for the player; the test takes it away itself.
            ui.PopDialog(note);
            // The list is checked only after the notice has had time to leave.
            WindowSession.StepFor(0.5);
            Assert.Empty(ui.OverlayDialogs);
        }
    }
}
