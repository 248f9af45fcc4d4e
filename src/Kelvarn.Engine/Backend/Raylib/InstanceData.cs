namespace Kelvarn.Engine.Backend.Raylib;

/// <summary>
/// What an instanced draw hands each instance, as eight instanced vertex attributes from location 8 on: the world
/// matrix's four columns, the tint, (frame, clip row, alpha, rim power), the frame faded from (its frame and clip
/// row, the blend weight, w set while fading) and (rim colour, rim intensity). The crowd's vertex stages declare
/// them under <see cref="Names"/>. Attributes cost the software vertex stage a plain load where texel fetches cost
/// a sampler each.
/// </summary>
internal static class InstanceData
{
    public const int Vectors = 8;
    public const int Floats = Vectors * 4;
    public const int Stride = Floats * sizeof(float);
    public const int FirstAttribute = 8;

    public static readonly string[] Names =
        ["instanceModel0", "instanceModel1", "instanceModel2", "instanceModel3", "instanceTint", "instanceFrame", "instanceFade", "instanceRim"];

    /// <summary>Writes one instance into slot <paramref name="slot"/> of <paramref name="data"/>.</summary>
    public static void Write(float[] data, int slot, in Matrix4x4 m, Vector4 tint, Vector4 frame, Vector4 fade, Vector4 rim,
        float rimPower, float rimIntensity, float alpha)
    {
        var o = slot * Floats;
        data[o] = m.m00; data[o + 1] = m.m10; data[o + 2] = m.m20; data[o + 3] = m.m30;
        data[o + 4] = m.m01; data[o + 5] = m.m11; data[o + 6] = m.m21; data[o + 7] = m.m31;
        data[o + 8] = m.m02; data[o + 9] = m.m12; data[o + 10] = m.m22; data[o + 11] = m.m32;
        data[o + 12] = m.m03; data[o + 13] = m.m13; data[o + 14] = m.m23; data[o + 15] = m.m33;
        data[o + 16] = tint.x; data[o + 17] = tint.y; data[o + 18] = tint.z; data[o + 19] = tint.w;
        data[o + 20] = frame.x; data[o + 21] = frame.y; data[o + 22] = alpha; data[o + 23] = rimPower;
        data[o + 24] = fade.x; data[o + 25] = fade.y; data[o + 26] = fade.z; data[o + 27] = fade.w;
        data[o + 28] = rim.x; data[o + 29] = rim.y; data[o + 30] = rim.z; data[o + 31] = rimIntensity;
    }
}
