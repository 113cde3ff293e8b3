namespace Koseki.Game.Platform.Headless;

/// <summary>A clock the test sets and moves. Starts at 2020-08-01 12:00 local in Tokyo time.</summary>
public sealed class FakeClock : IClock
{
    private DateTime _now = new(2020, 8, 1, 12, 0, 0, DateTimeKind.Local);

    public DateTime Now
    {
        get => _now;
        set => _now = DateTime.SpecifyKind(value, DateTimeKind.Local);
    }

    public TimeZoneInfo TimeZone { get; set; } = TimeZoneInfo.CreateCustomTimeZone("JST", TimeSpan.FromHours(9), "JST", "JST");

    public void Advance(double seconds) => _now = _now.AddSeconds(seconds);
    public void Advance(TimeSpan span) => _now = _now.Add(span);
}
