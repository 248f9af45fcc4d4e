namespace Kelvarn;

/// <summary>The local clock in whole milliseconds and seconds since the year 1.</summary>
public static class TimerHelper
{
    public static long GetCurrMSeconds() => DateTime.Now.Ticks / 10000;

    public static long GetCurrSeconds() => DateTime.Now.Ticks / 10000000;
}
