namespace Convoy.Platform;

/// <summary>
/// Wall-clock time for game and library code. Tests pin it with <see cref="Set"/> and move it with
/// <see cref="Advance"/>; <see cref="LocalOffset"/> fixes the local time zone's offset.
/// </summary>
public static class Clock
{
    private static DateTime? _fixedUtc;

    /// <summary>Local time = UTC + this offset; null uses the machine's time zone.</summary>
    public static TimeSpan? LocalOffset { get; set; }

    public static DateTime UtcNow => _fixedUtc ?? DateTime.UtcNow;

    public static DateTime Now
    {
        get
        {
            var utc = UtcNow;
            return LocalOffset is { } offset
                ? DateTime.SpecifyKind(utc + offset, DateTimeKind.Local)
                : TimeZoneInfo.ConvertTimeFromUtc(utc, TimeZoneInfo.Local);
        }
    }

    public static bool IsFixed => _fixedUtc.HasValue;

    /// <summary>Stops the clock at <paramref name="utc"/>; a local time is converted, an unspecified one is taken as UTC.</summary>
    public static void Set(DateTime utc) =>
        _fixedUtc = utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : DateTime.SpecifyKind(utc, DateTimeKind.Utc);

    /// <summary>Moves a stopped clock on; starts from the real time when it was running.</summary>
    public static void Advance(TimeSpan by) => _fixedUtc = UtcNow + by;

    /// <summary>Back to the real clock and the machine's time zone.</summary>
    public static void Reset()
    {
        _fixedUtc = null;
        LocalOffset = null;
    }
}
