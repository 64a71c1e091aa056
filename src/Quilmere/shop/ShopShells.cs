using Quilmere.Engine;

// Least forms for start-up and the router; the shop, ads and rewards subsystem completes them.

/// <summary>The offer-bundle manager.</summary>
public class GiftBagManager : Singleton<GiftBagManager>
{
    public bool Inited { get; private set; }

    public void Init() => Inited = true;

    /// <summary>Opens an offer when a diamond payment is short; true when one opened (none yet).</summary>
    public bool CheckPopNoDiamondGiftBag() => false;
}
