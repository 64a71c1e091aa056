/// <summary>How the premium variant ("C") of a furniture slot is paid; the table's unlock column numbers it otherwise.</summary>
public enum RoomSlotUnlockMode
{
    UseStar = 0,
    UseDiamond = 1,
    WatchAds = 2,
    AlwaysLocked = 3,
}
