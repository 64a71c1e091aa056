/*
 * Runs the piggy bank beside a puzzle: it decides whether the button shows, adds shares during
 * play and reports them at the clear. PiggyVersion selects the older or the newer rules, and the
 * newer ones leave the daily challenge out. Opening calls CheckPiggyBankButtonState first and
 * InitPiggyBank later, which makes the final choice. AddPiggyBankReward then gathers this puzzle's
 * gains in addedBankValue, and CheckAndPlayPiggyBankReward hands them to the reward dialog and
 * zeroes them when it closes.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>The piggy bank's button, its set-up (and the one-time choice of bank), its shares and the clear's report.</summary>
public partial class BaseGameDialog
{
    public const string ShowRewardAnimKey = "showRewardAnim";
    public const float PiggyPopDuration = 0.5f;

    private common.events.EventListener? _piggyListener;

    private static int PiggyVersion => GameRuntime.Instance?.PiggyVersion ?? 0;

    private bool IsDaily => puzzleType == PuzzleType.DailyChallenge;

    private PiggyBankButtonView? PiggyButton => GameView?.piggyBankButton;

    public int AddedBankValue => addedBankValue;

    protected virtual void CheckPiggyBankButtonState()
    {
        var button = PiggyButton;
        if (button == null) return;
        // Hidden first, so each early return below leaves it hidden. It shows again only under
        // version 1, outside the daily challenge, with a bank chosen or older coins waiting to be
        // converted.
        button.SceneObject.SetActive(false);
        var data = Data;
        if (PiggyVersion != 1 || IsDaily || data == null) return;
        if (data.PiggyBankType == 0 && data.LevelPiggyBankCoin <= 0) return;
        button.SceneObject.SetActive(true);
        button.Init();
    }

    protected virtual void InitPiggyBank()
    {
        switch (PiggyVersion)
        {
            case 0: InitOldPiggyBank(); break;
            case 1: InitNewPiggyBank(); break;
        }
    }

    protected void InitOldPiggyBank()
    {
        var data = Data;
        if (data == null) return;
        data.PiggyBankType = 1;
        if (data.PiggyBankValue <= 0) data.InitPiggyBank(1);
        if (TableManager.Instance.GetGameConfigByID(1) == null)
        {
            PiggyButton?.SceneObject.SetActive(false);
            return;
        }
        ShowPiggyButton();
    }

    /// <summary>
    /// Tries the cases in order: no bank on daily, a bank already chosen, no config, nothing saved
    /// yet, and coins to convert. Apart from the first, each path must end in SendLevelGuide, or
    /// the level's guide would not be asked for.
    /// </summary>
    protected void InitNewPiggyBank()
    {
        addedBankValue = 0;
        var data = Data;
        if (IsDaily || data == null)
        {
            PiggyButton?.SceneObject.SetActive(false);
            return;
        }
        if (data.PiggyBankType != 0)
        {
            ShowPiggyButton();
            SendLevelGuide();
            return;
        }
        var config = TableManager.Instance.GetGameConfigByID(1);
        if (config == null)
        {
            PiggyButton?.SceneObject.SetActive(false);
            SendLevelGuide();
            return;
        }
        if (data.LevelPiggyBankCoin <= 0)
        {
            PiggyButton?.SceneObject.SetActive(false);
            // The level equal to PiggybankAppearLevel already opens the choice. The guide then
            // waits for OnChoosePiggyBank, so it does not start over the dialog.
            if (level < config.PiggybankAppearLevel)
            {
                SendLevelGuide();
                return;
            }
            var at = PiggyButton?.Transform.Position ?? Vector3.Zero;
            Send(SceneEvents.OpenChoosePiggyBankDialog.Create(OnChoosePiggyBank, at, null));
            return;
        }
        // Coins kept under the older bank become a coin bank of the newer one.
        int coins = data.LevelPiggyBankCoin;
        // The amount was read before this call and is written after it, so it does not depend on
        // what initialising leaves in the bank.
        data.InitPiggyBank(1);
        data.SetPiggyBankValue(coins);
        ShowPiggyButton();
        SendLevelGuide();
    }

    private void OnChoosePiggyBank(int type)
    {
        // The choice arrives from another dialog, possibly after this screen has been destroyed.
        if (!EngineObject.IsAlive(this)) return;
        var v = GameView;
        (type == 1 ? v?.appearCoinBankEffect : type == 2 ? v?.appearDiamondBankEffect : null)?.SetActive(true);
        Data?.InitPiggyBank(type);
        ShowPiggyButton();
        var button = PiggyButton;
        if (button == null)
        {
            SendLevelGuide();
            return;
        }
        // The button grows from nothing, and the guide is sent when the tween ends, with the
        // button at full size.
        button.Transform.LocalScale = Vector3.Zero;
        button.Transform.TweenScale(Vector3.One, PiggyPopDuration).SetEase(Ease.OutBack).OnComplete(SendLevelGuide);
    }

    private void ShowPiggyButton()
    {
        var button = PiggyButton;
        if (button == null) return;
        button.SceneObject.SetActive(true);
        button.Init();
        // Kept after the first call, so showing the button again does not add a second listener.
        _piggyListener ??= GetEventComp().Listen<UIEvents.UpdateLevelPiggyBankButtonUI>(_ => CheckLevelPiggyBankButtonState());
    }

    public void CheckLevelPiggyBankButtonState() => PiggyButton?.UpdateInfo();

    private void SendLevelGuide() => Send(GameGuide.PlayGuideEvt.Create(GameGuide.GameGuideID.LevelGuideID(level), 1));

    protected virtual void AddPiggyBankReward(int value)
    {
        var data = Data;
        if (data == null || value <= 0) return;
        if (IsDaily && PiggyVersion != 0) return;
        // Counts what AddPiggyBankValue returns rather than the value requested, so the report
        // follows the bank's own answer.
        addedBankValue += data.AddPiggyBankValue(value);
        Send(UIEvents.UpdateLevelPiggyBankButtonUI.Create());
    }

    protected virtual void CheckPiggyBankReward(Action onDone) => CheckAndPlayPiggyBankReward(onDone);

    /// <summary>The clear's report of the bank: true when the reward dialog was asked for; onComplete runs once either way.</summary>
    public bool CheckAndPlayPiggyBankReward(Action? onComplete)
    {
        var data = Data;
        // The dialog is skipped only when all three hold: nothing was added, the full animation
        // flag is not 1, and the dialog has been closed at least once before on this device.
        bool nothingNew = addedBankValue <= 0 && (FeatureManager.Instance?.ShowPiggyFullAnim ?? 0) != 1
            && Preferences.GetInt(ShowRewardAnimKey, 0) != 0;
        if (PiggyVersion == 0 || IsDaily || data == null || nothingNew)
        {
            onComplete?.Invoke();
            return false;
        }
        bool closed = false;
        Send(SceneEvents.OpenPiggyBankRewardDialog.Create(data.PiggyBankType, addedBankValue, data.PiggyBankValue, () =>
        {
            // A second close call is ignored. onComplete moves the clear sequence on, which waits
            // for it, so it must run, and run once.
            if (closed) return;
            closed = true;
            Preferences.SetInt(ShowRewardAnimKey, 1);
            Preferences.Save();
            addedBankValue = 0;
            onComplete?.Invoke();
        }));
        return true;
    }
}
