namespace Kelvarn.Engine.Content;

/// <summary>Stores an animation clip's length, rate, wrap mode and key frames per bone path and property.</summary>
public static class ClipCodec
{
    public static byte[] Write(AnimationClip clip)
    {
        var w = new PayloadWriter();
        w.Float(clip.Length);
        w.Float(clip.FrameRate);
        w.Byte((byte)clip.WrapMode);
        w.Count(clip.Curves.Count);
        foreach (var c in clip.Curves)
        {
            w.String(c.Path);
            w.Byte((byte)c.Property);
            w.Count(c.Keys.Count);
            foreach (var (time, value) in c.Keys)
            {
                w.Float(time);
                w.Vector4(value);
            }
        }
        return w.ToArray();
    }

    public static AnimationClip Read(PayloadReader r, string name)
    {
        var clip = new AnimationClip(name) { Length = r.Float(), FrameRate = r.Float() };
        var wrap = (ClipWrapMode)r.Byte();
        if (!Enum.IsDefined(wrap))
        {
            throw new BundleFormatException("bad wrap mode");
        }
        clip.WrapMode = wrap;
        var curves = r.Count(9);
        for (var i = 0; i < curves; i++)
        {
            var path = r.String();
            var property = (ClipProperty)r.Byte();
            if (!Enum.IsDefined(property))
            {
                throw new BundleFormatException("bad curve property");
            }
            var curve = new ClipCurve(path, property);
            var keys = r.Count(20);
            for (var k = 0; k < keys; k++)
            {
                curve.Keys.Add((r.Float(), r.Vector4()));
            }
            clip.Curves.Add(curve);
        }
        r.End();
        return clip;
    }
}
