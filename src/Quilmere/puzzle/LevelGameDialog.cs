/*
 * Adds to BaseGameDialog what the numbered levels need: a review request when the screen is ready,
 * a saved way home from the top button, and the report and clear dialog after a win.
 */
using Quilmere.Engine;

/// <summary>The screen of the numbered levels.</summary>
public class LevelGameDialog : BaseGameDialog
{
    public const string ResName = "Level_Game_Dialog";

    /// <summary>
    /// Without user data the level counts as not passed, so the combo system may open.
    /// </summary>
    public override bool CanOpenComboSystem() => !(Data?.HasPassedLevel(level) ?? false);

    public override void OnInitCompleted()
    {
        base.OnInitCompleted();
        CheckPopRateUs();
    }

    /// <summary>The store's review prompt, once per save, on the configured level.</summary>
    public void CheckPopRateUs()
    {
        var data = Data;
        if (data == null || data.IsAlreadyRateUs) return;
        var config = TableManager.Instance.GetGameConfigByID(1);
        if (config == null || level != config.LevelRateusLevel) return;
        // Set before the request, so reopening this level does not ask again.
        data.IsAlreadyRateUs = true;
        GameRuntime.Instance?.GooglePlayInAppReview();
    }

    public override void OnSettingButtonClick()
    {
        base.OnSettingButtonClick();
        if (state != State.PLAY) return;
        // The snapshot is saved inside the waiting dialog's callback, before the switch leaves
        // this screen.
        Send(SceneEvents.OpenWaitingDialog.Create(null, () =>
        {
            TrySaveSnapshot();
            Send(SceneEvents.SwitchToMainRoomDialog.Create(-1, null, true));
        }));
    }

    public override void OnSwitchToClearDialog(int level, List<string> words, int hint1, int hint2, int hint3, float costTime, int combo)
    {
        base.OnSwitchToClearDialog(level, words, hint1, hint2, hint3, costTime, combo);
        Send(BIEvents.LogPassLevel.Create(level, costTime, hint1, hint2, hint3, 1));
        Send(SceneEvents.OpenLevelClearDialog.Create(level, combo, words));
    }
}
