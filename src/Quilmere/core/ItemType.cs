/// <summary>Reward item kinds; the names are used in the pool keys.</summary>
public enum ItemType
{
    NONE = -1,
    COIN = 0,
    RANDOM_HINT = 1,
    POINT_HINT = 2,
    MULTI_HINT = 3,
    PRE_BONUS = 4,
    SHUFFLE = 5,
    STAR = 6,
    WEEKEND_SCORE = 7,
    COUNT = 8,
}
