/// <summary>What a slot's icon button shows.</summary>
public enum IconButtonType
{
    icon_add = 0,
    icon_paint = 1,
    change = 2,
    change_t = 3,
    locked = 4,
    None = 5,
}
