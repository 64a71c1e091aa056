using Quilmere.Engine;

/// <summary>
/// The part of a HUD counter that reward flights need: the live instances in creation order, the newest as
/// <c>Current</c>, the icon a flight aims at and the amount label.
/// </summary>
public abstract class HudCounterBase<T> : ComponentBase where T : HudCounterBase<T>
{
    public Transform? iconTrans;
    public Button? coinButton;
    public Text? moneyText;
    public SceneObject? buttonBuy;
    public bool canClick = true;

    public static readonly List<T> GameMoneyViewStack = new();

    /// <summary>The most recently created live counter, whatever its visibility.</summary>
    public static T? Current
    {
        get
        {
            GameMoneyViewStack.RemoveAll(v => !EngineObject.IsAlive(v));
            return GameMoneyViewStack.Count > 0 ? GameMoneyViewStack[^1] : null;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        GameMoneyViewStack.Add((T)this);
    }

    protected override void OnDestroy()
    {
        GameMoneyViewStack.Remove((T)this);
        base.OnDestroy();
    }

    public void SetMoney(long value)
    {
        if (moneyText != null) moneyText.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>The coin counter.</summary>
public class GameMoneyView : HudCounterBase<GameMoneyView>
{
}

/// <summary>The diamond counter.</summary>
public class GameDiamondView : HudCounterBase<GameDiamondView>
{
}

/// <summary>The star counter.</summary>
public class GameStarView : HudCounterBase<GameStarView>
{
}
