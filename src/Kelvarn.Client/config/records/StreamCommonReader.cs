namespace Kelvarn.Config;

/// <summary>Reader side of the common stream records; it keeps nothing.</summary>
public class StreamCommonReader
{
}
