namespace Kelvarn.Engine;

/// <summary>
/// Skin matrices laid out as float texels for the skinned vertex stage that reads them from a texture (meshes of
/// more bones than the uniform palette holds): four texels per bone, the matrix's columns, in rows of
/// <see cref="Width"/> texels. The shader's lookup reads them back at the same places.
/// </summary>
internal static class BoneTexture
{
    public const int Width = ShaderSources.BoneTextureWidth;

    public static int Height(int bones) => (bones * 4 + Width - 1) / Width;

    /// <summary>Floats a texture of <paramref name="bones"/> bones takes.</summary>
    public static int Floats(int bones) => Width * Height(bones) * 4;

    public static void Pack(Matrix4x4[] skin, float[] into)
    {
        for (var b = 0; b < skin.Length; b++)
        {
            ref readonly var m = ref skin[b];
            var o = b * 16;
            into[o] = m.m00; into[o + 1] = m.m10; into[o + 2] = m.m20; into[o + 3] = m.m30;
            into[o + 4] = m.m01; into[o + 5] = m.m11; into[o + 6] = m.m21; into[o + 7] = m.m31;
            into[o + 8] = m.m02; into[o + 9] = m.m12; into[o + 10] = m.m22; into[o + 11] = m.m32;
            into[o + 12] = m.m03; into[o + 13] = m.m13; into[o + 14] = m.m23; into[o + 15] = m.m33;
        }
    }

    /// <summary>The bone's matrix as the shader reads it: column c at texel (i % width, i / width), i = 4 bone + c.</summary>
    public static Matrix4x4 Read(float[] data, int bone)
    {
        var m = new Matrix4x4();
        for (var c = 0; c < 4; c++)
        {
            var i = bone * 4 + c;
            var at = ((i / Width) * Width + i % Width) * 4;
            for (var r = 0; r < 4; r++)
            {
                m[r, c] = data[at + r];
            }
        }
        return m;
    }
}
