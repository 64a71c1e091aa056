namespace Quilmere.Engine;

/// <summary>
/// The device's wall clock. Tests freeze it at a chosen instant and time zone and move it by hand,
/// so day changes can be tested without waiting.
/// </summary>
public static class DeviceClock
{
    private static DateTime? _fixedUtc;
    private static TimeSpan? _fixedOffset;

    public static DateTime UtcNow => _fixedUtc ?? DateTime.UtcNow;

    public static TimeSpan TimeZoneOffset => _fixedOffset ?? TimeZoneInfo.Local.GetUtcOffset(UtcNow);

    /// <summary>Local time as a DateTime of kind Unspecified (the device's wall-clock reading).</summary>
    public static DateTime LocalNow => DateTime.SpecifyKind(UtcNow + TimeZoneOffset, DateTimeKind.Unspecified);

    public static bool IsFixed => _fixedUtc.HasValue;

    public static void Set(DateTime utc, TimeSpan? offset = null)
    {
        _fixedUtc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        if (offset.HasValue) _fixedOffset = offset;
    }

    public static void SetTimeZone(TimeSpan offset) => _fixedOffset = offset;

    public static void Advance(TimeSpan by)
    {
        _fixedUtc = UtcNow + by;
    }

    /// <summary>Back to the real clock and the machine's time zone.</summary>
    public static void Reset()
    {
        _fixedUtc = null;
        _fixedOffset = null;
    }
}
