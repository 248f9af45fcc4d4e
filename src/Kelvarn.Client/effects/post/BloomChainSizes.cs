namespace Kelvarn.Effect;

/// <summary>The sizes of the bloom chain: the pre-pass texture and the levels that halve it.</summary>
public static class BloomChainSizes
{
    /// <summary>The pre-pass size at <paramref name="scale"/> of the camera texture; never narrower than 10 pixels.</summary>
    public static (int Width, int Height) PrePass(int cameraWidth, int cameraHeight, float scale)
    {
        var width = (int)(scale * cameraWidth);
        if (width <= 9)
        {
            width = 10;
            scale = 10f / cameraWidth;
        }
        return (width, (int)(scale * cameraHeight));
    }

    /// <summary>Fills <paramref name="levels"/> with the chain below the pre-pass, stopping before a level under 2 pixels.</summary>
    public static void Levels(int prePassWidth, int prePassHeight, int iterations, float downSampleScale, List<(int Width, int Height)> levels)
    {
        levels.Clear();
        var step = MathF.Min(downSampleScale, 1f);
        for (var k = 1; k <= iterations; k++)
        {
            var f = MathF.Pow(step, k);
            var w = (int)(f * prePassWidth);
            var h = (int)(f * prePassHeight);
            if (w < 2 || h < 2)
            {
                break;
            }
            levels.Add((w, h));
        }
    }
}
