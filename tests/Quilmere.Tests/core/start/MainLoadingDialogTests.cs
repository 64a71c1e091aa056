/*
 * Drives the main loading dialog by hand on a headless host and checks its bar, its percentage
 * label and the single entry into the game. Values are set on the dialog, then frames are stepped
 * before it is read.
 */
using Quilmere.Engine;

namespace Quilmere.Tests.Core.Start;

public sealed class MainLoadingDialogTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public MainLoadingDialogTests()
    {
        UIRootTemplate.Register();
        SystemDialogTemplates.Register();
        UIRootTemplate.Build(null);
    }

    public void Dispose()
    {
        // EnteredGame is static, so a handler left on it would keep this instance counting during
        // later tests.
        GameRuntime.EnteredGame -= OnEntered;
        _host.Dispose();
    }

    private int _entered;
    private void OnEntered() => _entered++;

    [Fact]
    public void The_bar_only_moves_forward_and_the_game_is_entered_once_when_finished_at_100_percent()
    {
        GameRuntime.EnteredGame += OnEntered;
        var dialog = UIManager.Instance!.PushDialog<MainLoadingDialog>(GameRuntime.LOADING_DIALOG_NAME)!;
        dialog.SetLoadingProgress(0.5f);
        _host.Step(2);
        Assert.Equal(0.5f, dialog.Progress);
        Assert.Equal("50%", dialog.LoadingView!.progressText!.text);
        dialog.SetLoadingProgress(0.25f);
        _host.Step();
        // The lower 0.25 is ignored: progress holds at 0.5.
        Assert.Equal(0.5f, dialog.Progress);
        dialog.SetLoadingProgress(1f);
        _host.Step(3);
        // A full bar is not enough; OnLoadComplete must be called as well.
        Assert.Equal(0, _entered); // not finished yet
        dialog.OnLoadComplete();
        _host.Step(3);
        Assert.Equal(1, _entered);
        Assert.Equal("100%", dialog.LoadingView.progressText.text);
        Assert.Equal(1f, dialog.LoadingView.progressBar!.FillAmount);
    }
}
