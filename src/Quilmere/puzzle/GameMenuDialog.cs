using Quilmere.Engine;

/// <summary>The view holder of the in-level menu.</summary>
public class GameMenuView : DialogViewBase
{
    public Button? backButton;
    public Button? musicButton;
    public Button? soundButton;
    public Button? howToPlayButton;
    public Button? exitButton;
    public SceneObject? musicOnGo;
    public SceneObject? musicOffGo;
    public SceneObject? soundOnGo;
    public SceneObject? soundOffGo;
}

/// <summary>The in-level menu: music and sound switches, how to play, back to the home screen.</summary>
public class GameMenuDialog : GameViewDialogBase<GameMenuView>
{
    public const string ResName = "Game_Menu_Dialog";

    public override bool CloseByMask => true;

    public void Init()
    {
        var v = View;
        if (v == null) return;
        // The settings answer at once with the current value and again on every change.
        var events = GetEventComp();
        events.Listen<PropertyEvents.MusicEnabled>(e => Show(v.musicOnGo, v.musicOffGo, e.enabled));
        events.Listen<PropertyEvents.SoundEnabled>(e => Show(v.soundOnGo, v.soundOffGo, e.enabled));
        v.musicButton?.OnClick.SetListener(OnMusicButtonClick);
        v.soundButton?.OnClick.SetListener(OnSoundButtonClick);
        v.howToPlayButton?.OnClick.SetListener(OnHowToPlayButtonClick);
        v.exitButton?.OnClick.SetListener(OnExitButtonClick);
        v.backButton?.OnClick.SetListener(CloseDialog);
    }

    private static void Show(SceneObject? on, SceneObject? off, bool enabled)
    {
        on?.SetActive(enabled);
        off?.SetActive(!enabled);
    }

    public override void OnBackKey() => CloseDialog();

    private void OnMusicButtonClick()
    {
        PlaySound("click", 1f);
        var s = GameSettings.Instance;
        if (s != null) s.MusicEnabled = !s.MusicEnabled;
    }

    private void OnSoundButtonClick()
    {
        PlaySound("click", 1f);
        var s = GameSettings.Instance;
        if (s != null) s.SoundEnabled = !s.SoundEnabled;
    }

    private void OnHowToPlayButtonClick()
    {
        PlaySound("click", 1f);
        GetEventComp().Send(SceneEvents.OpenHowToPlayDialog.Create());
    }

    private void OnExitButtonClick()
    {
        PlaySound("click", 1f);
        // A fresh message with the home path's own values, never a pooled one's leftovers.
        GetEventComp().Send(SceneEvents.SwitchToMainRoomDialog.Create(-1, null, true));
    }
}
