/*
 * Drives the piggy bank dialogs through a whole round in a real window, once with English and once
 * with Chinese texts, and takes a screenshot at each stage. Dialogs are opened by sending scene
 * events, read back as the top dialog, and operated by invoking their buttons' click handlers.
 * Nothing moves unless the test steps the engine, so each wait is a stretch of stepped time or a
 * step-until condition. Both passes share one user and one window, so a pass must end with the
 * bank emptied.
 */
using System.Numerics;
using game.controller;
using Quilmere.Engine;
using Quilmere.Tests.UI;
using Xunit.Abstractions;

namespace Quilmere.Tests.Shop;

public class PiggyBankWindowTests(ITestOutputHelper output)
{
    [DisplayFact]
    public void Choice_report_and_a_full_bank_broken_in_English_and_Chinese()
    {
        using var window = new WindowSession("Quilmere piggy bank", output);
        var loc = window.LoadTablesAndTexts();
        var ui = DialogTestKit.Prepare(new List<string>());
        ShopTemplates.Register();
        DialogTestKit.LoadPromptLayer();
        ShopWorld.StartRouterAndPurchases();
        var runtime = GameRuntime.Instance!;
        FeatureManager.Instance!.PiggyVersion = 1;
        var user = runtime.GetUserData();
        EngineLoop.Step();
        var ev = common.events.EventManager.Instance!;

        foreach (var lang in new[] { "EN", "CHS" })
        {
            loc.CurrentLang = lang;
            int chosen = 0;
            // The callback only records the pick in chosen. The bank itself is set up further down
            // by the test, with type 1 and 3000 coins.
            ev.Send(SceneEvents.OpenChoosePiggyBankDialog.Create(k => chosen = k, new Vector3(600, 1200, 0), null));
            var choice = Assert.IsType<ChoosePiggyBankDialog>(ui.GetTop(0));
            WindowSession.StepFor(1.6);
            WindowSession.AssertNoMissingGlyphs(choice.SceneObject);
            window.Shot($"piggy-choice-{lang}.png");
            choice.View!.buttonCoin!.OnClick.Invoke();
            WindowSession.StepUntil(() => chosen == 1, "the chosen bank");
            user.InitPiggyBank(1);
            user.SetPiggyBankValue(3000);

            ev.Send(SceneEvents.OpenPiggyBankRewardDialog.Create(1, 0, 3000, null));
            var report = Assert.IsType<PiggyBankGainDialog>(ui.GetTop(0));
            WindowSession.StepFor(1.8);
            WindowSession.AssertNoMissingGlyphs(report.SceneObject);
            window.Shot($"piggy-full-{lang}.png");
            // No button is pressed here: the report has to close by itself while the engine steps.
            WindowSession.StepUntil(() => ui.FindDialog<PiggyBankGainDialog>() == null, "the report closing");

            ev.Send(SceneEvents.OpenLevelPiggyBank.Create());
            var bank = Assert.IsType<LevelPiggyBankDialog>(ui.GetTop(0));
            WindowSession.StepFor(0.6);
            WindowSession.AssertNoMissingGlyphs(bank.SceneObject);
            Assert.True(bank.View!.coinFullTips!.ActiveSelf);
            window.Shot($"piggy-bank-full-{lang}.png");
            // Coins are read before the purchase because the balance carries over between the two
            // passes; only the gain of 3000 is fixed.
            int coins = user.Coin;
            bank.View.buttonCoinBankBuy!.OnClick.Invoke();
            EngineLoop.Step();
            Assert.True(PurchaseSheet.Instance.Desktop.Answer(true));
            Assert.Equal(coins + 3000, user.Coin);
            WindowSession.StepFor(1.2);
            window.Shot($"piggy-hammer-{lang}.png");
            WindowSession.StepUntil(() => ui.FindDialog<LevelPiggyBankDialog>() == null, "the bank dialog closing");
            // Breaking the bank resets type and value to 0, which lets the second language start
            // from the same state.
            Assert.Equal((0, 0), (user.PiggyBankType, user.PiggyBankValue));
        }
    }
}
