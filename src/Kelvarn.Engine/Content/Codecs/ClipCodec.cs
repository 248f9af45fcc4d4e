/*
 * Converts animation clips to a flat byte sequence and back: length, rate and wrap mode, then a
 * counted list of curves, each with its own counted keys. Nothing marks the fields, so Read must
 * take them in the exact order Write puts them. Read also refuses timing values that are not
 * usable and bytes that match no enum member. The clip's name is not stored and comes from the
 * caller.
 */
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
        var length = r.Float();
        var rate = r.Float();
        // A clip that cannot be timed would stall or spin whatever plays it.
        if (!float.IsFinite(length) || length < 0f)
        {
            throw new BundleFormatException($"clip \"{name}\" has length {length}");
        }
        // NaN compares false with 0, so the range test alone would let it through. Zero is refused
        // here, although a length of 0 is accepted.
        if (!float.IsFinite(rate) || rate <= 0f)
        {
            throw new BundleFormatException($"clip \"{name}\" has frame rate {rate}");
        }
        var clip = new AnimationClip(name) { Length = length, FrameRate = rate };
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
                var time = r.Float();
                // Only finiteness is required: a key may lie before 0 or past the clip's length,
                // and keys stay in file order.
                if (!float.IsFinite(time))
                {
                    throw new BundleFormatException($"clip \"{name}\" has a key at time {time}");
                }
                curve.Keys.Add((time, r.Vector4()));
            }
            clip.Curves.Add(curve);
        }
        r.End();
        return clip;
    }
}
