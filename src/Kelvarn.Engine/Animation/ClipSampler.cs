namespace Kelvarn.Engine;

/// <summary>Evaluates clip curves at a time and writes or blends the local poses of the bones they name.</summary>
internal static class ClipSampler
{
    /// <summary>The time inside the clip that <paramref name="time"/> stands for under the wrap mode.</summary>
    public static float WrapTime(float time, float length, ClipWrapMode mode)
    {
        if (length <= 0f)
        {
            return 0f;
        }

        switch (mode)
        {
            case ClipWrapMode.Loop:
                var t = time % length;
                return t < 0f ? t + length : t;
            case ClipWrapMode.PingPong:
                var period = length * 2f;
                var p = time % period;
                p = p < 0f ? p + period : p;
                return p <= length ? p : period - p;
            default:
                return Math.Clamp(time, 0f, length);
        }
    }

    /// <summary>The curve's value at <paramref name="time"/>: exact at keys, linear between (rotations normalised), held past the ends.</summary>
    public static Vector4 Evaluate(ClipCurve curve, float time)
    {
        var keys = curve.Keys;
        if (keys.Count == 0)
        {
            return default;
        }

        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        var last = keys.Count - 1;
        if (time >= keys[last].Time)
        {
            return keys[last].Value;
        }

        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        var a = keys[lo];
        var b = keys[hi];
        var span = b.Time - a.Time;
        var f = span > 0f ? (time - a.Time) / span : 0f;
        if (curve.Property == ClipProperty.Rotation)
        {
            var q = Quaternion.SlerpUnclamped(ToQuaternion(a.Value), ToQuaternion(b.Value), f);
            return new Vector4(q.x, q.y, q.z, q.w);
        }

        if (curve.Property == ClipProperty.Active)
        {
            return a.Value;
        }

        return a.Value + (b.Value - a.Value) * f;
    }

    public static Quaternion ToQuaternion(Vector4 v) => Quaternion.Normalize(new Quaternion(v.x, v.y, v.z, v.w));

    /// <summary>Finds the bone each curve drives under <paramref name="root"/> (an empty path is the root itself).</summary>
    public static Transform?[] Bind(AnimationClip clip, Transform root)
    {
        var bound = new Transform?[clip.Curves.Count];
        for (var i = 0; i < bound.Length; i++)
        {
            var path = clip.Curves[i].Path;
            bound[i] = path.Length == 0 ? root : root.Find(path) ?? ByName(root, path);
        }

        return bound;
    }

    // A skeleton re-hung elsewhere under the root (a rider on a mount's seat) keeps its bone names, not its paths.
    private static Transform? ByName(Transform root, string path)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.GameObject.Name == name)
            {
                return child;
            }
            var found = ByName(child, path);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Writes the clip's pose at <paramref name="time"/> straight onto the bound bones.</summary>
    public static void Apply(AnimationClip clip, Transform?[] bones, float time)
    {
        for (var i = 0; i < bones.Length && i < clip.Curves.Count; i++)
        {
            var bone = bones[i];
            if (bone is null)
            {
                continue;
            }

            var curve = clip.Curves[i];
            var value = Evaluate(curve, time);
            switch (curve.Property)
            {
                case ClipProperty.Position:
                    bone.LocalPosition = new Vector3(value.x, value.y, value.z);
                    break;
                case ClipProperty.Rotation:
                    bone.LocalRotation = ToQuaternion(value);
                    break;
                case ClipProperty.Scale:
                    bone.LocalScale = new Vector3(value.x, value.y, value.z);
                    break;
                case ClipProperty.Active:
                    bone.GameObject.SetActive(value.x > 0.5f);
                    break;
            }
        }
    }

    /// <summary>Adds the clip's pose at <paramref name="time"/> with <paramref name="weight"/> into the blend.</summary>
    public static void Accumulate(AnimationClip clip, Transform?[] bones, float time, float weight, PoseBlend blend)
    {
        for (var i = 0; i < bones.Length && i < clip.Curves.Count; i++)
        {
            var bone = bones[i];
            if (bone is not null)
            {
                blend.Add(bone, clip.Curves[i].Property, Evaluate(clip.Curves[i], time), weight);
            }
        }
    }
}
