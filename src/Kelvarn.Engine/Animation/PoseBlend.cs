/*
 * Mixes the clip poses of several states into one pose per bone. Add sums each value times its
 * weight, keeping a separate weight total for each property, and Write divides by those totals,
 * sets the bones and empties the blend for the next pose. StateLoop.Pose therefore has to
 * accumulate all states before it calls Write. A bone is in _entries exactly when it is in _order,
 * and used entries go to _free for reuse.
 */
namespace Kelvarn.Engine;

/// <summary>Weighted local positions, rotations, scales and active flags of bones, written out once all are added.</summary>
internal sealed class PoseBlend
{
    private sealed class Entry
    {
        public Vector3 Position;
        /// <summary>
        /// Zero means no clip gave this property, so Write leaves the bone's own value alone.
        /// </summary>
        public float PositionWeight;
        public Vector4 Rotation;
        public float RotationWeight;
        public Vector3 Scale;
        public float ScaleWeight;
        public float Active;
        public float ActiveWeight;

        public void Clear()
        {
            Position = default;
            Rotation = default;
            Scale = default;
            PositionWeight = RotationWeight = ScaleWeight = Active = ActiveWeight = 0f;
        }
    }

    private readonly Dictionary<Transform, Entry> _entries = new();
    private readonly List<Transform> _order = new();
    private readonly Stack<Entry> _free = new();

    public void Add(Transform bone, ClipProperty property, Vector4 value, float weight)
    {
        if (weight <= 0f)
        {
            return;
        }

        if (!_entries.TryGetValue(bone, out var entry))
        {
            entry = _free.Count > 0 ? _free.Pop() : new Entry();
            // A reused entry still holds the sums of its last blend.
            entry.Clear();
            _entries.Add(bone, entry);
            _order.Add(bone);
        }

        switch (property)
        {
            case ClipProperty.Position:
                entry.Position += new Vector3(value.x, value.y, value.z) * weight;
                entry.PositionWeight += weight;
                break;
            case ClipProperty.Rotation:
                // Keep every rotation on the same hemisphere as the first, so opposite signs do not cancel.
                if (entry.RotationWeight > 0f && Vector4.Dot(entry.Rotation, value) < 0f)
                {
                    // A quaternion and its negative are the same rotation, yet (0,0,0,1) and
                    // (0,0,0,-1) at equal weights would sum to zero. The test is made against the
                    // running sum.
                    value = -value;
                }

                entry.Rotation += value * weight;
                entry.RotationWeight += weight;
                break;
            case ClipProperty.Scale:
                entry.Scale += new Vector3(value.x, value.y, value.z) * weight;
                entry.ScaleWeight += weight;
                break;
            case ClipProperty.Active:
                entry.Active += value.x * weight;
                entry.ActiveWeight += weight;
                break;
        }
    }

    /// <summary>Writes the normalised blend onto the bones and empties it.</summary>
    public void Write()
    {
        foreach (var bone in _order)
        {
            var e = _entries[bone];
            if (e.PositionWeight > 0f)
            {
                // Weights need not add up to 1: x = 2 at 0.5 and x = 8 at 0.25 give 3 / 0.75 = 4.
                bone.LocalPosition = e.Position / e.PositionWeight;
            }

            if (e.RotationWeight > 0f)
            {
                // Passed on as the undivided sum; the weight only tells that a rotation was added.
                bone.LocalRotation = ClipSampler.ToQuaternion(e.Rotation);
            }

            if (e.ScaleWeight > 0f)
            {
                bone.LocalScale = e.Scale / e.ScaleWeight;
            }

            if (e.ActiveWeight > 0f)
            {
                // A weighted vote: an exact tie, such as 1 and 0 at equal weights, switches the
                // object off.
                bone.GameObject.SetActive(e.Active / e.ActiveWeight > 0.5f);
            }

            _free.Push(e);
        }

        _entries.Clear();
        _order.Clear();
    }
}
