/*
 * Keeps monotonic and wall time in two fields that Advance moves together, so a test can cross a
 * timeout without waiting; at 1000 ticks per second, Advance(2.5) adds 2500 ticks.
 */
namespace Kelvarn.Client.Tests.Net;

/// <summary>A clock whose monotonic and wall readings the test moves.</summary>
internal sealed class ManualClock : TimeProvider
{
    public long Ticks = 1_000_000;
    public DateTimeOffset Wall = new(2026, 12, 26, 5, 0, 0, TimeSpan.Zero);

    public override long TimestampFrequency => 1000;

    public override long GetTimestamp() => Ticks;

    public override DateTimeOffset GetUtcNow() => Wall;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public void Advance(double seconds)
    {
        // Rounding keeps a product just below a whole tick from losing that tick.
        Ticks += (long)Math.Round(seconds * 1000);
        Wall = Wall.AddSeconds(seconds);
    }
}
