/*
 * Draws the level screen's small views in a real window and checks the pictures by counting and
 * comparing pixels. One test sets up tables, settings, audio and templates, builds the counters,
 * hint buttons, praise, cup and glow on one canvas, and takes a picture before and after praise
 * and glow start. The first picture is the baseline for the second. It then opens the star dialog
 * once per language and checks its texts both as strings and as drawn pixels.
 */
using System.Diagnostics;
using System.Numerics;
using Quilmere.Engine;
using Quilmere.Tests.UI;
using Raylib_cs;
using Xunit.Abstractions;
using static Quilmere.Tests.UI.ShotPixels;
using Color = Quilmere.Engine.Color;

namespace Quilmere.Tests.Puzzle;

/// <summary>
/// The level screen's small views drawn in a real window: counters, hint faces, a praise picture, the coffee cup,
/// the edge glow, and the star dialog in both shipped languages. Set QUILMERE_UI_SHOT_DIR to keep the pictures.
/// </summary>
public class PuzzleViewWindowTests(ITestOutputHelper output)
{
    [DisplayFact]
    public void Counters_hint_faces_praise_cup_and_glow_then_the_star_dialog_in_English_and_Chinese()
    {
        using var window = new WindowSession("Quilmere puzzle views", output);
        var backend = window.Backend;
        var loc = window.LoadTablesAndTexts();
        GameSettings.Instance!.Init();
        AudioManager.Instance!.Init();
        // The template registry is static, so it is emptied before this test registers its own;
        // the UI manager below is instantiated from what is registered here.
        TemplateRegistry.Clear();
        UIRootTemplate.Register();
        PuzzleTemplates.Register();
        var ui = TemplateRegistry.Instantiate<UIManager>(UIRootTemplate.Name)!;
        var user = GameRuntime.Instance!.GetUserData();
        // Three different amounts, so a counter bound to the wrong currency would show a wrong
        // text.
        user.Coin = 1250;
        user.Diamond = 36;
        user.Star = 7;

        var screen = UIFactory.CreateCanvas("Screen", 50).Transform;
        UIKit.NewImage("Bg", screen, "Game_Bg1", Vector2.Zero, new Vector2(720, 1280));
        var coins = HudCounterTemplate.BuildCoins(screen, new Vector2(-230, 580));
        var stars = HudCounterTemplate.BuildStars(screen, new Vector2(0, 580));
        var diamonds = HudCounterTemplate.BuildDiamonds(screen, new Vector2(230, 580));
        var withCount = BoosterViewTemplate.Build("Hint1", screen, new Vector2(-200, -520), "hint_1", BoosterType.Hint1);
        var withPrice = BoosterViewTemplate.Build("Hint2", screen, new Vector2(0, -520), "hint_2", BoosterType.Hint2);
        var bigPrice = BoosterViewTemplate.Build("Hint3", screen, new Vector2(200, -520), "hint_3", BoosterType.Hint3);
        // The arguments are price, then count owned. A count of 3 shows "3"; a count of 0 shows
        // the price instead, so the next two buttons read "60" and "1,500".
        withCount.RefreshView(60, 3, BoosterType.Hint1);
        withPrice.RefreshView(60, 0, BoosterType.Hint2);
        bigPrice.RefreshView(1500, 0, BoosterType.Hint3);
        var praise = EncourageTemplates.BuildEncourageView(screen, new Vector2(0, 250));
        // Level 1 has a single word, so PlayEncourage(1) has only one picture to choose.
        praise.Init(new Dictionary<int, List<string>> { [1] = ["fabulous"] }, null);
        var cupObject = SceneObject.Instantiate(BoneElementTemplate.Build(null), screen);
        cupObject.Transform.LocalPosition = new Vector3(0, -120, 0);
        cupObject.SetActive(true);
        var cup = cupObject.GetComponent<BoneElementView>()!;
        cup.Enter();
        var glow = ScreenEdgeTemplate.Build(screen);
        glow.Init();
        WindowSession.StepFor(0.5);
        // The baseline must be taken before the praise and the glow start, since the later checks
        // measure what changed against it.
        string plain = window.Shot("scene-before-glow.png");

        praise.PlayEncourage(1);
        glow.Show();
        glow.ShowEncourage(2);
        // Lets the praise and the glow get under way, so that the picture catches them while they
        // are visible.
        WindowSession.StepFor(0.6);
        // The coin counter prints 1250 without a separator, while a hint price of 1500 gets one.
        Assert.Equal(("1250", "7", "36"), (coins.moneyText!.text, stars.moneyText!.text, diamonds.moneyText!.text));
        Assert.Equal(("3", "60", "1,500"), (withCount.countText!.text, withPrice.priceText!.text, bigPrice.priceText!.text));
        string shot = window.Shot("hud-boosters-praise-glow.png");
        WithImage(plain, before => WithImage(shot, img =>
        {
            foreach (var label in new[] { coins.moneyText, stars.moneyText, diamonds.moneyText, withCount.countText, withPrice.priceText, bigPrice.priceText })
            {
                var rect = label.RectTransform.WorldRect;
                // The pixel just inside the label's corner serves as the background colour, and
                // pixels that differ from it count as text. This catches a label whose string is
                // right but which is not drawn.
                int ink = Ink(img, rect, Pixel(img, rect.X + 1, rect.Y + 1));
                output.WriteLine($"\"{label.text}\": {ink} text pixels");
                Assert.True(ink > 30, $"\"{label.text}\" shows almost nothing");
            }
            // The praise picture is looked up under the view's last child, so it must not be
            // covered by a child added later.
            var word = praise.Transform.GetChild(praise.Transform.ChildCount - 1).Find(EncourageView.ImageChild)!;
            // The praise view sits 250 above the centre of a 720 by 1280 screen, which is (360,
            // 890) with y pointing up. The background colour comes from the baseline, because in
            // the new picture that point may lie under the word.
            Assert.True(Ink(img, ((RectTransform)word).WorldRect, Pixel(before, 360, 890)) > 2000, "no praise picture");
            // The glow tints the screen's edges and leaves the middle as it was.
            float edge = Distance(Pixel(img, 6, 640), Pixel(before, 6, 640));
            // Both points are compared with themselves in the baseline, so the background art
            // cancels out. The edge must change by more than 0.15 and the middle by less than
            // 0.05.
            float middle = Distance(Pixel(img, 360, 460), Pixel(before, 360, 460));
            output.WriteLine($"glow: edge change {edge:0.00}, middle change {middle:0.00}");
            Assert.True(edge > 0.15f, "no glow at the left edge");
            Assert.True(middle < 0.05f, "the glow covers the middle");
        }));

        foreach (var lang in new[] { "EN", "CHS" })
        {
            // The language is set before the dialog is pushed, so its texts are filled in that
            // language.
            loc.CurrentLang = lang;
            var dialog = ui.PushDialog<StarDesDialog>(StarDesDialog.ResName)!;
            dialog.Init();
            WindowSession.StepFor(0.6);
            var v = dialog.View!;
            var continueLabel = v.continueButton!.SceneObject.GetComponentInChildren<Text>()!;
            foreach (var label in new[] { v.titleText!, v.contentText!, continueLabel })
            {
                // A font without the needed characters could still draw placeholder shapes and
                // pass the pixel count, so missing glyphs are checked on their own.
                Assert.False(label.HasMissingGlyphs, $"\"{label.text}\" lacks glyphs");
                Assert.NotEqual("", label.text);
            }
            Assert.Equal(lang == "CHS" ? "星星" : "Stars", v.titleText!.text);
            shot = window.Shot($"star-dialog-{lang}.png");
            WithImage(shot, img =>
            {
                foreach (var label in new[] { v.titleText, v.contentText!, continueLabel })
                {
                    var rect = label.RectTransform.WorldRect;
                    int ink = Ink(img, rect, Pixel(img, rect.X + 2, rect.Y + 2));
                    output.WriteLine($"{lang} \"{label.text}\": {ink} text pixels");
                    Assert.True(ink > 60, $"\"{label.text}\" shows almost nothing");
                }
            });
            // Empties the stack and runs a frame before the next language, so that its picture
            // shows a freshly opened dialog.
            ui.ClearAllDialogs();
            EngineLoop.Step();
        }
    }
}
