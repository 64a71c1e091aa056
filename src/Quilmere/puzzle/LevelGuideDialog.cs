using Quilmere.Engine;

/// <summary>The view holder of the level guide.</summary>
public class LevelGuideView : DialogViewBase
{
    public Text? levelText;
    public Button? levenBtn;
    public Button? closeBtn;
}

/// <summary>Offered when a task costs more stars than the player holds: play the highest unlocked level.</summary>
public class LevelGuideDialog : GameViewDialogBase<LevelGuideView>
{
    public const string ResName = "Level_Guide";
    public const string PlayEvent = "LevelButtonClicked";

    public int level = 1;

    public void Init()
    {
        level = GameRuntime.Instance?.GetUserData()?.MaxLevel ?? 1;
        var v = View;
        if (v == null) return;
        if (v.levelText != null) v.levelText.text = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        v.closeBtn?.OnClick.SetListener(() => UIManager.Instance?.PopDialog(this));
        v.levenBtn?.OnClick.SetListener(OnPlayClick);
    }

    private void OnPlayClick()
    {
        Log.Info(PlayEvent);
        GetEventComp().Send(SceneEvents.SwitchToLevelGameDialog.Create(level));
    }
}
