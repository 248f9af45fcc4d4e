namespace Kelvarn.Engine.Tests.Content;

/// <summary>Damage as a hostile server would send it: set or flipped bytes, a cut file, a huge length field.</summary>
internal static class Mutation
{
    /// <summary>A damaged copy; <paramref name="fieldBytes"/> is the width of the length fields the format uses (2 or 4).</summary>
    public static byte[] Apply(byte[] source, System.Random random, int fieldBytes)
    {
        var file = (byte[])source.Clone();
        switch (random.Next(4))
        {
            case 0:
                for (var n = random.Next(1, 4); n > 0; n--)
                {
                    file[random.Next(file.Length)] = (byte)random.Next(256);
                }
                return file;
            case 1:
                return file.AsSpan(0, random.Next(file.Length)).ToArray();
            case 2:
                var at = random.Next(file.Length - fieldBytes);
                if (fieldBytes == 2)
                {
                    file[at] = 0xFF;
                    file[at + 1] = (byte)random.Next(256);
                }
                else
                {
                    BitConverter.TryWriteBytes(file.AsSpan(at, 4), random.Next(2) == 0 ? uint.MaxValue - 1 : (uint)random.Next(int.MaxValue));
                }
                return file;
            default:
                file[random.Next(file.Length)] ^= (byte)(1 << random.Next(8));
                return file;
        }
    }
}
