/*
 * Gives the game the machine's local time and time zone.
 */
using Koseki.Game.Platform;

namespace Koseki.Desktop.Host;

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
    public TimeZoneInfo TimeZone => TimeZoneInfo.Local;
}
