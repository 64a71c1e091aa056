/*
 * Checks the purchase sheet inside a headless host: only one sheet may be open, and its callback
 * gets exactly one answer. Both tests take the shared PurchaseSheet.Instance, start a purchase,
 * step a frame and then compare the callback's value with IsShowing and the journal.
 */
using System.Numerics;

namespace Quilmere.Engine.Tests.Sdk;

public class PurchaseSheetTests
{
    [Fact]
    public void One_sheet_at_a_time_answered_once_by_a_tap_and_every_step_journaled()
    {
        using var host = new HeadlessHost();
        var sheet = PurchaseSheet.Instance;
        var answers = new List<(string, bool)>();
        Assert.True(sheet.Purchase("7", "Coin Chest", "$ 9.99", b => answers.Add(("7", b))));
        Assert.False(sheet.Purchase("8", "Other", "$ 1", b => answers.Add(("8", b))));
        host.Step();
        // The position is read while the sheet is open, because the tap closes it.
        var buy = sheet.Desktop.BuyButton!.Transform.Position;
        host.Tap(new Vector2(buy.X, buy.Y));
        Assert.Equal([("7", true)], answers);
        Assert.False(sheet.IsShowing);
        Assert.False(sheet.Desktop.Answer(false));   // nothing left to answer
        host.StepSeconds(0.2);
        Assert.Single(answers);

        Assert.True(sheet.Purchase("8", "Other", "$ 1", b => answers.Add(("8", b))));
        host.Step();
        var cancel = sheet.Desktop.CancelButton!.Transform.Position;
        host.Tap(new Vector2(cancel.X, cancel.Y));
        Assert.Equal(("8", false), answers[^1]);
        // The refused second purchase is journaled as "refused" alone, without a "purchase" entry,
        // so three attempts give five calls.
        Assert.Equal(["purchase", "refused", "purchased", "purchase", "cancelled"], sheet.Journal.Calls.Select(c => c.Name));
        Assert.Equal(["7", "Coin Chest", "$ 9.99"], sheet.Journal.Calls[0].Args);
    }

    [Fact]
    public void An_automatic_answer_comes_on_the_next_frame()
    {
        using var host = new HeadlessHost();
        var sheet = PurchaseSheet.Instance;
        sheet.Desktop.AutoAnswer = false;
        bool? answer = null;
        sheet.Purchase("1", "Pouch", "$ 0.99", b => answer = b);
        // Null means not answered yet, which a plain bool could not tell from a refusal.
        Assert.Null(answer);
        host.Step();
        Assert.False(answer);
        Assert.False(sheet.IsShowing);
    }
}
