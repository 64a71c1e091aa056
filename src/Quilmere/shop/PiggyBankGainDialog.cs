using System.Collections;
using System.Globalization;
using Quilmere.Engine;

/// <summary>The level's bank report: a gain and a full animation per bank kind, with their amount texts.</summary>
public class PiggyBankGainView : DialogViewBase
{
    public KeyframeAnimation? gainCoinAnimation, gainDiamondAnimation;
    public Text? textAddedCoin, textAddedDiamond;
    public Text? textTotalCoin, textTotalDiamond;
    public KeyframeAnimation? fullCoinAnimation, fullDiamondAnimation;
    public Text? textFullCoin, textFullDiamond;
}

/// <summary>
/// Shows at a level's end what the level put into the bank (counting the total up), or that the bank is full; it
/// takes no input and closes itself 4.4 s after it opened, calling its close callback once just before.
/// </summary>
public class PiggyBankGainDialog : GameViewDialogBase<PiggyBankGainView>
{
    public const string ResName = "Piggybank_Level_Get";
    public const string GainClip = "Ani-PigCoin-open";
    public const string FullClip = "Ani-PigCoin FULL-open";
    public const int CountSteps = 50;
    public const int CountPasses = 51;
    public const int MoneySounds = 5;
    public const float MoneySoundGap = 0.1f;

    private Action? _onClose;

    public void Init(int type, int added, int total, Action? onClose)
    {
        _onClose = onClose;
        if (type <= 0)
        {
            Finish();
            return;
        }
        var v = View;
        foreach (var a in new[] { v?.gainCoinAnimation, v?.gainDiamondAnimation, v?.fullCoinAnimation, v?.fullDiamondAnimation })
            a?.SceneObject.SetActive(false);
        StartRoutine(added <= 0 ? DoFullAnim(type, total) : DoGainAnim(type, added, total));
    }

    /// <summary>Calls the close callback (once) and pops the dialog.</summary>
    private void Finish()
    {
        var close = _onClose;
        _onClose = null;
        close?.Invoke();
        CloseDialog();
    }

    public IEnumerator DoGainAnim(int type, int added, int total)
    {
        var v = View;
        bool diamond = type == 2;
        var anim = diamond ? v?.gainDiamondAnimation : v?.gainCoinAnimation;
        var addedText = diamond ? v?.textAddedDiamond : v?.textAddedCoin;
        var totalText = diamond ? v?.textTotalDiamond : v?.textTotalCoin;
        if (anim != null)
        {
            anim.SceneObject.SetActive(true);
            anim.Play(GainClip);
        }
        UIKit.SetText(addedText, "+" + Num(added));
        UIKit.SetText(totalText, Num(total - added));
        PlaySound("e_piggybak_drop", 1f);
        yield return new WaitForSeconds(1.3f);
        StartRoutine(PlayMoneyFlySound());
        yield return new WaitForSeconds(1.3f);
        StartRoutine(Count(totalText, total - added, total));
        yield return new WaitForSeconds(1.8f);
        Finish();
    }

    public IEnumerator DoFullAnim(int type, int total)
    {
        var v = View;
        bool diamond = type == 2;
        var anim = diamond ? v?.fullDiamondAnimation : v?.fullCoinAnimation;
        if (anim != null)
        {
            anim.SceneObject.SetActive(true);
            anim.Play(FullClip);
        }
        UIKit.SetText(diamond ? v?.textFullDiamond : v?.textFullCoin, Num(total));
        PlaySound("e_piggybak_drop", 1f);
        yield return new WaitForSeconds(2.2f);
        StartRoutine(PlayMoneyFlySound());
        yield return new WaitForSeconds(1.0f);
        StartRoutine(PlayMoneyFlySound());
        yield return new WaitForSeconds(1.2f);
        Finish();
    }

    public IEnumerator PlayMoneyFlySound()
    {
        for (int i = 0; i < MoneySounds; i++)
        {
            if (i > 0) yield return new WaitForSeconds(MoneySoundGap);
            PlaySound("coin_fly", 1f);
        }
    }

    /// <summary>Counts the text up one step a frame, at most 51 steps of (end − start) / 50, then shows end.</summary>
    public IEnumerator Count(Text? text, int start, int end)
    {
        if (start >= end || text == null) yield break;
        long span = (long)end - start;
        int step = span > CountSteps ? (int)(span / CountSteps) : 1;
        long shown = start;
        for (int pass = 1; shown < end && pass <= CountPasses; pass++)
        {
            if (pass % 2 == 1) PlaySound("hit_coin_ui", 1f);
            shown += step;
            UIKit.SetText(text, shown.ToString(CultureInfo.InvariantCulture));
            yield return new WaitForEndOfFrame();
        }
        UIKit.SetText(text, Num(end));
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    // It closes by itself; the back key does nothing.
    public override void OnBackKey() { }
}
