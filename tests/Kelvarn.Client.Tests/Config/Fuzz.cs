namespace Kelvarn.Client.Tests.Config;

/// <summary>Truncates and mutates a good input the way a damaged file or hostile peer would.</summary>
internal static class Fuzz
{
    public static byte[] Mutate(byte[] good, System.Random rng)
    {
        var bytes = (byte[])good.Clone();
        switch (rng.Next(4))
        {
            case 0:
                return bytes.AsSpan(0, rng.Next(bytes.Length + 1)).ToArray();
            case 1:
                for (var i = rng.Next(1, 4); i > 0; i--)
                {
                    bytes[rng.Next(bytes.Length)] = (byte)rng.Next(256);
                }
                return bytes;
            case 2:
                // A length or count word turned huge or negative.
                var at = rng.Next(Math.Max(1, bytes.Length - 3));
                var word = rng.Next(3) switch { 0 => int.MaxValue, 1 => -1, _ => rng.Next() };
                BitConverter.GetBytes(word).AsSpan(0, Math.Min(4, bytes.Length - at)).CopyTo(bytes.AsSpan(at));
                return bytes;
            default:
                var noise = new byte[rng.Next(64)];
                rng.NextBytes(noise);
                return noise;
        }
    }
}
