/*
 * Draws the loading screen and a message box in a real window, once in English and once in
 * Chinese, and checks both component state and screenshot pixels. For each language it pushes a
 * dialog, steps until it has settled, takes a shot and samples it through ShotPixels. All dialogs
 * are cleared before the language changes. Labels are checked for missing glyphs first and then
 * for visible ink, since text can be set correctly and still not be drawn.
 */
using System.Diagnostics;
using Quilmere.Engine;
using Raylib_cs;
using Xunit.Abstractions;
using static Quilmere.Tests.UI.ShotPixels;
using Color = Quilmere.Engine.Color;

namespace Quilmere.Tests.UI;

public class SystemDialogWindowTests(ITestOutputHelper output)
{
    [DisplayFact]
    public void Loading_screen_at_half_and_a_message_box_in_English_and_Chinese()
    {
        using var window = new WindowSession("Quilmere system dialogs", output);
        var backend = window.Backend;
        var loc = window.LoadTablesAndTexts();
        GameSettings.Instance!.Init();
        AudioManager.Instance!.Init();
        // The registry is emptied and filled before Instantiate, which looks the UI root up by its
        // template name.
        TemplateRegistry.Clear();
        UIRootTemplate.Register();
        SystemDialogTemplates.Register();
        var ui = TemplateRegistry.Instantiate<UIManager>(UIRootTemplate.Name)!;
        EngineLoop.Step();

        foreach (var lang in new[] { "EN", "CHS" })
        {
            loc.CurrentLang = lang;
            var loading = ui.PushDialog<MainLoadingDialog>(MainLoadingDialog.ResName)!;
            // Half progress without a finish event never enters the game, so the action has
            // nothing to do.
            loading.enterGame = () => { };
            EngineLoop.Step();
            loading.SetLoadingProgress(0.5f);
            WindowSession.StepFor(0.3);
            Assert.Equal("50%", loading.LoadingView!.progressText!.text);
            string shot = window.Shot($"loading-{lang}.png");
            var bar = loading.LoadingView.progressBar!.RectTransform.WorldRect;
            WithImage(shot, img =>
            {
                // At 720 pixels wide, one canvas unit is one pixel, so WorldRect values can be
                // used as picture coordinates.
                Assert.Equal(720, img.Width);
                // At a fill of 0.5, 20% along the bar is filled and 80% is not, both far from the
                // boundary.
                var filled = Pixel(img, bar.X + bar.Width * 0.2f, bar.Y + bar.Height / 2);
                var empty = Pixel(img, bar.X + bar.Width * 0.8f, bar.Y + bar.Height / 2);
                output.WriteLine($"{lang} bar: filled {filled}, empty {empty}");
                Assert.True(Distance(filled, empty) > 0.25f, "the bar shows no filled half");
                Assert.True(Ink(img, loading.LoadingView.progressText.RectTransform.WorldRect, Pixel(img, 20, 60)) > 100, "the percentage is not drawn");
            });

            var box = ui.PushDialog<CommonMessageDialog>(CommonMessageDialog.ResName)!;
            box.Init(loc.Translate("TID_FRIEND_TIPS_TITLE"), loc.Translate("TID_UI_SKIP_STORY"), CommonMessageDialog.CONFIRM_CANCEL_CLOSE,
                loc.Translate("TID_UI_YES"), null, loc.Translate("TID_UI_NO"), null, null);
            WindowSession.StepFor(0.9);
            var v = box.MessageView!;
            foreach (var label in new[] { v.titleText!, v.contentText!, v.confirmText!, v.cancelText! })
            {
                Assert.False(label.HasMissingGlyphs, $"\"{label.text}\" lacks glyphs");
                Assert.NotEqual("", label.text);
            }
            if (lang == "CHS") Assert.Equal("是", v.confirmText!.text);
            shot = window.Shot($"message-{lang}.png");
            WithImage(shot, img =>
            {
                // The point (110, 500), left of and below the canvas centre (360, 640), gives the
                // panel's plain colour.
                var panelColour = Pixel(img, 360 - 250, 640 - 140);
                foreach (var label in new[] { v.contentText!, v.confirmText!, v.cancelText!, v.titleText! })
                {
                    var rect = label.RectTransform.WorldRect;
                    // The content text is measured against the panel. The others use a pixel just
                    // inside their own left edge, which must be free of letters, or the ink count
                    // would be wrong.
                    var back = label == v.contentText ? panelColour : Pixel(img, rect.X + 2, rect.Y + rect.Height / 2);
                    int ink = Ink(img, rect, back);
                    output.WriteLine($"{lang} \"{label.text}\": {ink} text pixels");
                    Assert.True(ink > 60, $"\"{label.text}\" shows almost nothing");
                }
            });
            // Without this the dialogs of the first language would still be on the stack in the
            // second round.
            ui.ClearAllDialogs();
            EngineLoop.Step();
        }
    }
}
