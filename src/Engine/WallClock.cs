namespace Tessera.Engine;

/// <summary>
/// The calendar clock (dates, time stamps, day boundaries). Separate from the frame clock so
/// tests can fix the date and the time zone.
/// </summary>
public class WallClock
{
    DateTime? _fixedUtc;
    TimeSpan _offset;

    public TimeZoneInfo TimeZone { get; set; } = TimeZoneInfo.Local;

    public DateTime UtcNow => (_fixedUtc ?? DateTime.UtcNow) + _offset;
    /// <summary>Local wall-clock time in <see cref="TimeZone"/>.</summary>
    public DateTime Now => DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(UtcNow, TimeZone), DateTimeKind.Unspecified);

    /// <summary>Stops the clock at the given UTC time (tests).</summary>
    public void Fix(DateTime utc) { _fixedUtc = DateTime.SpecifyKind(utc, DateTimeKind.Utc); _offset = TimeSpan.Zero; }
    public void Advance(TimeSpan by) => _offset += by;
    public void Release() { _fixedUtc = null; _offset = TimeSpan.Zero; }
}
