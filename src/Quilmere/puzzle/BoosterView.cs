/*
 * Shows what a hint costs or how many the player holds, using two child objects of which at most
 * one is visible. RefreshView is the usual entry: it writes both texts, then picks the state and
 * lets SetShowType toggle the children. The setters skip references that are null, so a partly
 * wired button still works.
 */
using System.Globalization;
using Quilmere.Engine;

/// <summary>The face of a hint button: the owned count, or the coin price when none is owned.</summary>
public class BoosterView : Behaviour
{
    public enum ShowType
    {
        OnlyButton = 0,
        ButtonWithPrice = 1,
        ButtonWithCount = 2,
    }

    public Button? boosterButton;
    public SceneObject? priceRoot;
    public SceneObject? countRoot;
    public Text? priceText;
    public Text? countText;
    public KeyframeAnimation? remindAnim;
    public BoosterType boosterType;

    /// <summary>
    /// A positive count wins over the price: count 3 with price 200 shows the badge, count 0 with
    /// price 200 shows the price, and 0 with 0 leaves the bare button.
    /// </summary>
    public void RefreshView(int price, int count, BoosterType boosterType)
    {
        this.boosterType = boosterType;
        Log.Info("booster count:" + count);
        SetPrice(price);
        SetCount(count);
        SetShowType(count > 0 ? ShowType.ButtonWithCount : price > 0 ? ShowType.ButtonWithPrice : ShowType.OnlyButton);
    }

    /// <summary>
    /// Invariant grouping gives 1200 as "1,200" whatever the device's language; the count below is
    /// written without separators.
    /// </summary>
    public void SetPrice(int price)
    {
        if (priceText != null) priceText.text = string.Format(CultureInfo.InvariantCulture, "{0:N0}", price);
    }

    public void SetCount(int count)
    {
        if (countText != null) countText.text = count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Both children are set in each case, so the result doesn't depend on the state shown before.
    /// </summary>
    public void SetShowType(ShowType type)
    {
        switch (type)
        {
            case ShowType.ButtonWithCount:
                countRoot?.SetActive(true);
                priceRoot?.SetActive(false);
                break;
            case ShowType.ButtonWithPrice:
                countRoot?.SetActive(false);
                priceRoot?.SetActive(true);
                break;
            case ShowType.OnlyButton:
                countRoot?.SetActive(false);
                priceRoot?.SetActive(false);
                break;
        }
    }

    public void PlayRemindAnim()
    {
        if (remindAnim == null) return;
        remindAnim.Rewind();
        remindAnim.Play();
    }
}
