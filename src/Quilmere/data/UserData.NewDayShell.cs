/// <summary>
/// Stand-in until the save record's day and change-counter operations land: the new-day check and the dirty mark,
/// with the same observable results (last login time, version).
/// </summary>
public partial class UserData
{
    private DateTime lastLoginTime = DateTime.MinValue;
    private long version;

    public long Version => version;
    public DateTime LastLoginTime => lastLoginTime;

    /// <summary>Records the time as the last login when a new local day has begun since the last one.</summary>
    public void CheckNewDay(DateTime nowTime)
    {
        var offset = Quilmere.Engine.DeviceClock.TimeZoneOffset;
        if (lastLoginTime == DateTime.MinValue || (lastLoginTime + offset).Date != (nowTime + offset).Date) lastLoginTime = nowTime;
    }

    /// <summary>Raises the version so the autosave writes and uploads the record.</summary>
    public void MarkDirty() => version++;
}
