using System.Globalization;
using Quilmere.Engine;

/// <summary>The gift preview's parts: an entry and its amount per reward kind.</summary>
public class GiftControllerView : ControllerViewBase
{
    public SceneObject? mCoinItem, mDiamondItem, mHint1Item, mHint2tem, mHint3tem;
    public Text? mCoinText, mDiamondText, mHint1Text, mHint2Text, mhint3Text;
}

/// <summary>Fills a gift preview; -1 marks an amount that is not part of the gift and hides its entry.</summary>
public class GiftController : ControllerBase
{
    public GiftControllerView View { get; }

    public GiftController(GiftControllerView view) : base(view) => View = view;

    public void Init(int coinNum, int diamondNum, int hint1Num, int hint2Num, int hint3Num)
    {
        Fill(View.mCoinItem, View.mCoinText, coinNum);
        Fill(View.mDiamondItem, View.mDiamondText, diamondNum);
        Fill(View.mHint1Item, View.mHint1Text, hint1Num);
        Fill(View.mHint2tem, View.mHint2Text, hint2Num);
        Fill(View.mHint3tem, View.mhint3Text, hint3Num);
    }

    private static void Fill(SceneObject? item, Text? text, int n)
    {
        item?.SetActive(n != -1);
        UIKit.SetText(text, n.ToString(CultureInfo.InvariantCulture));
    }
}
