namespace Kelvarn.Client.Tests.Hostile;

/// <summary>A test that runs only with KELVARN_LONG=1 set: the fixed-seed fuzz rounds, minutes long each.</summary>
public sealed class LongFactAttribute : FactAttribute
{
    public LongFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("KELVARN_LONG") != "1")
        {
            Skip = "a long round: set KELVARN_LONG=1 to run it";
        }
    }
}
