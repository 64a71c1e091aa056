/// <summary>What the furniture choice panel is doing: closed, following a purchase, or swapping a bought slot's variant.</summary>
public enum SelectPanelState
{
    Closed = 0,
    Buying = 1,
    Changing = 2,
}
