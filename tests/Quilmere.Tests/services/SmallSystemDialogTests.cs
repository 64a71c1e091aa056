/*
 * Drives the rate-us, update-notice and user-agreement dialogs with simulated taps and key
 * presses, and checks what each leaves in the user data, the native plugin, the browser and the
 * analytics journal. xUnit builds a new instance of the class for each test case and disposes it
 * afterwards, so every test gets its own ServiceDialogWorld. A test opens a dialog through its
 * event, acts on its view, then steps one second so that the close animation can end. Checks
 * placed before that step cover what must happen at the tap itself.
 */
using common.events;
using Quilmere.Engine;
using SceneEvents;

namespace Quilmere.Tests.Services;

public sealed class SmallSystemDialogTests : IDisposable
{
    private readonly ServiceDialogWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Keeps only the analytics calls made after the given order mark. A test takes the mark with
    /// SdkOrder.Next() before it opens the dialog, so earlier journal entries can neither satisfy
    /// nor break its check.
    /// </summary>
    private static List<string> Tracked(long after) =>
        ProductAnalytics.Instance.Journal.Named("track").Where(c => c.Order > after).Select(c => (string)c.Args[0]!).ToList();

    [Fact]
    public void Rating_sets_the_flag_and_opens_the_store_only_after_the_close_animation()
    {
        long t0 = SdkOrder.Next();
        var d = _w.Open<RateUsDialog>(OpenRateUsDialog.Create());
        int rates = NativePlugin.Instance.CallsOf("rateApp").Count();
        // The test steps no time between this tap and the next three checks: the flag and the
        // touch lock must already be set, while rateApp has to wait for the close to finish.
        _w.Host.Tap(((RectTransform)d.View!.rateButton!.Transform).LocalToScreen(System.Numerics.Vector2.Zero));
        Assert.True(_w.User.IsAlreadyRateUs);
        Assert.False(d.IsTouchEnabled());
        Assert.Equal(rates, NativePlugin.Instance.CallsOf("rateApp").Count());
        _w.Kit.Seconds(1);
        Assert.Equal(rates + 1, NativePlugin.Instance.CallsOf("rateApp").Count());
        Assert.Empty(_w.UI.Dialogs);
        Assert.Contains("tap_rateus_btn", Tracked(t0));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Later_and_the_back_key_report_the_close_and_leave_the_flag(bool backKey)
    {
        long t0 = SdkOrder.Next();
        var d = _w.Open<RateUsDialog>(OpenRateUsDialog.Create());
        int rates = NativePlugin.Instance.CallsOf("rateApp").Count();
        if (backKey) _w.Host.Backend.PressKey(Key.Escape);
        else _w.Tap(d.View!.closeButton!);
        _w.Kit.Seconds(1);
        Assert.Empty(_w.UI.Dialogs);
        Assert.False(_w.User.IsAlreadyRateUs);
        Assert.Equal(rates, NativePlugin.Instance.CallsOf("rateApp").Count());
        // Exact equality demands a single close report and no tap_rateus_btn; the prefix filter
        // leaves unrelated events out.
        Assert.Equal(new[] { "tap_rateus_close_btn" }, Tracked(t0).Where(n => n.StartsWith("tap_rateus", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_normal_notice_stays_after_update_and_cancel_closes_it_once()
    {
        int closed = 0;
        // The C# literal holds a backslash followed by n, not a line break; the text check below
        // needs the dialog to turn that pair into a real one. Passing 1 gives the notice with both
        // buttons, while 2 in the next test gives the forced one.
        var d = _w.Open<UpdateNoteDialog>(OpenUpdateNoteDialog.Create(1, "Fixes\\nand more", () => closed++));
        var v = d.View!;
        Assert.Equal(30000, d.SortingOrder);
        Assert.Equal(-200f, d.Transform.LocalPosition.Z);
        Assert.Equal("Fixes\nand more", v.textTips!.text);
        Assert.Equal(("UPDATE", "CANCEL"), (v.textUpdate!.text, v.textCancel!.text));
        Assert.Equal(0.8f, v.mask!.Alpha, 3);
        _w.Tap(v.buttonUpdate!);
        _w.Tap(v.buttonUpdate!);
        Assert.Equal(new[] { ProjectConfig.SHARE_URL_ANDROID, ProjectConfig.SHARE_URL_ANDROID }, Browser.Opened);
        Assert.Single(_w.UI.OverlayDialogs);
        _w.Tap(v.buttonCancel!);
        _w.Kit.Seconds(1);
        Assert.Empty(_w.UI.OverlayDialogs);
        Assert.Equal(1, closed);
        // Two update taps and one cancel tap make three, so the closing itself must add no
        // e_button sound.
        Assert.Equal(3, _w.Kit.Sounds.Count(s => s == "e_button"));
    }

    [Fact]
    public void A_forced_notice_shows_one_centred_button_and_neither_back_nor_the_mask_leaves_it()
    {
        var d = _w.Open<UpdateNoteDialog>(OpenUpdateNoteDialog.Create(2, "Please update", null));
        var v = d.View!;
        Assert.False(v.buttonCancel!.SceneObject.ActiveSelf);
        Assert.False(v.buttonClose!.SceneObject.ActiveSelf);
        Assert.Equal(0f, v.buttonUpdate!.Transform.LocalPosition.X);
        _w.Host.Backend.PressKey(Key.Escape);
        _w.Kit.Seconds(1);
        _w.Host.Tap(new System.Numerics.Vector2(20, 20));
        _w.Kit.Seconds(1);
        Assert.Same(d, Assert.Single(_w.UI.OverlayDialogs));
        _w.Tap(v.buttonUpdate);
        Assert.Equal(new[] { ProjectConfig.SHARE_URL_ANDROID }, Browser.Opened);
        Assert.Same(d, Assert.Single(_w.UI.OverlayDialogs));
    }

    [Fact]
    public void The_agreement_prompts_on_every_reject_and_accepting_records_then_confirms()
    {
        int confirmed = 0;
        var d = _w.Open<UserAgreementDialog>(OpenUserAgreementDialog.Create(() => confirmed++));
        var v = d.View!;
        for (int i = 0; i < 3; i++) _w.Tap(v.rejectButton!);
        string reject = LocalizationManager.Instance!.Translate(UserAgreementDialog.RejectTextId);
        Assert.Equal(new[] { reject, reject, reject }, _w.Prompts);
        Assert.False(_w.User.UserAgree);
        _w.Host.Backend.PressKey(Key.Escape);
        _w.Kit.Seconds(1);
        Assert.Same(d, Assert.Single(_w.UI.Dialogs));
        _w.Tap(v.privacyPolicyButton!);
        _w.Tap(v.termOfServiceButton!);
        Assert.Equal(new[] { ProjectConfig.PRIVACY_URL, ProjectConfig.TERM_SERVICE_URL }, Browser.Opened);

        // Acceptance is recorded at the tap, but the callback waits for the close, so the count
        // goes from 0 to 1 across the one-second step.
        _w.Host.Tap(((RectTransform)v.acceptButton!.Transform).LocalToScreen(System.Numerics.Vector2.Zero));
        Assert.True(_w.User.UserAgree);
        Assert.Equal(0, confirmed);
        _w.Kit.Seconds(1);
        Assert.Equal(1, confirmed);
        Assert.Empty(_w.UI.Dialogs);
    }
}
