/*
 * Sorts object indexes into a tree of boxes that is split on demand. AddObject tests the item
 * against this node's box, then Add asks CheckAddNode for the deepest node that holds it and
 * appends the index there. A child is half its parent's size on each axis, so an item that
 * straddles a split plane stays with the parent. Ids build on the parent's id, so GenerateUuid has
 * to start at the root, and nodes created later keep instance 0 until it runs again.
 */
using System.Globalization;
using Kelvarn.Engine;

namespace Kelvarn.Config;

/// <summary>A node of a scene's loose octree: its box, the object indexes it holds and eight child slots.</summary>
public sealed class OctreeNode
{
    // Child centre offsets in quarters of the parent's size, slots 0 to 7.
    private static readonly Vector3[] ChildSigns =
    [
        new(-1, 1, -1), new(1, 1, -1), new(-1, 1, 1), new(1, 1, 1),
        new(-1, -1, -1), new(1, -1, -1), new(-1, -1, 1), new(1, -1, 1),
    ];

    public bool processed;
    public IntersectResult containmentType;
    public int instance;
    public int childIndex;
    public Vector3 center;
    public Vector3 size;
    public OctreeNode?[]? children;
    public List<ushort> objects = new();
    public OctreeNode? parent;
    public Bounds bounds;
    public Octree? octree;

    public OctreeNode()
    {
    }

    public OctreeNode(Octree? owner, Vector3 center, Vector3 size, int childIndex)
    {
        octree = owner;
        this.center = center;
        this.size = size;
        this.childIndex = childIndex;
        bounds = new Bounds(center, size);
    }

    /// <summary>
    /// Changes bounds only; getChild places children from center and size, which stay as they were.
    /// </summary>
    public void setBound(Vector3 min, Vector3 max) => bounds.SetMinMax(min, max);

    public void setParent(OctreeNode? node) => parent = node;

    /// <summary>False when the item's bounds do not lie within this node.</summary>
    public bool AddObject(SceneObject item, ushort index)
    {
        if (boxContainsBox(bounds, ItemBounds(item)) != IntersectResult.In)
        {
            return false;
        }

        Add(item, index);
        return true;
    }

    /// <summary>
    /// Makes no bounds check of its own: an item outside all the children simply lands in this
    /// node.
    /// </summary>
    public void Add(SceneObject item, ushort index) => CheckAddNode(item).objects.Add(index);

    /// <summary>The deepest node whose box holds the item, splitting while the halves stay at least the minimum size.</summary>
    public OctreeNode CheckAddNode(SceneObject item)
    {
        var node = this;
        while (true)
        {
            var half = node.size * 0.5f;
            var minsize = node.octree?.minsize ?? 0f;
            // With a minsize of 2, a node of size 4 splits into halves of 2, while a node of size
            // 3 would give 1.5 and stays whole. Children that already exist are searched whatever
            // their size.
            if (node.children == null && (half.x < minsize || half.y < minsize || half.z < minsize))
            {
                return node;
            }

            node.children ??= new OctreeNode?[8];
            var itemBounds = ItemBounds(item);
            OctreeNode? next = null;
            for (var slot = 0; slot < 8; slot++)
            {
                var child = node.children[slot] ?? node.getChild(slot);
                if (child == null)
                {
                    continue;
                }

                // A child made for the test is kept even when the item does not fit it, so empty
                // nodes are normal. The lowest fitting slot wins when a flat item lies exactly on
                // a split plane.
                node.children[slot] = child;
                if (boxContainsBox(child.bounds, itemBounds) == IntersectResult.In)
                {
                    next = child;
                    break;
                }
            }

            if (next == null)
            {
                return node;
            }

            node = next;
        }
    }

    public OctreeNode? getChild(int index)
    {
        if (index < 0 || index > 7)
        {
            return null;
        }

        // A parent of size 8 centred on the origin gives slot 0 the centre (-2, 2, -2), size 4 and
        // childIndex 1.
        var child = new OctreeNode(octree, center + Vector3.Scale(ChildSigns[index], size * 0.25f), size * 0.5f, index + 1);
        child.setParent(this);
        return child;
    }

    /// <summary>
    /// Builds a child just to read its box and does not store it; an index outside 0 to 7 gives an
    /// empty Bounds.
    /// </summary>
    public Bounds getChildBound(int index) => getChild(index)?.bounds ?? default;

    /// <summary>Out when apart on an axis, In when box2 lies inside box1 (touching counts), else Partial.</summary>
    public static IntersectResult boxContainsBox(Bounds box1, Bounds box2)
    {
        var min1 = box1.Min;
        var max1 = box1.Max;
        var min2 = box2.Min;
        var max2 = box2.Max;
        // Strict comparisons: boxes that only touch, such as 0..1 and 1..2 on x, are not apart and
        // end up Partial.
        if (min1.x > max2.x || max1.x < min2.x || min1.y > max2.y || max1.y < min2.y || min1.z > max2.z || max1.z < min2.z)
        {
            return IntersectResult.Out;
        }

        if (min1.x <= min2.x && max2.x <= max1.x && min1.y <= min2.y && max2.y <= max1.y && min1.z <= min2.z && max2.z <= max1.z)
        {
            return IntersectResult.In;
        }

        return IntersectResult.Partial;
    }

    public bool hasAnyObjects()
    {
        if (objects.Count > 0)
        {
            return true;
        }

        if (children != null)
        {
            foreach (var child in children)
            {
                if (child != null && child.hasAnyObjects())
                {
                    return true;
                }
            }
        }

        return false;
    }

    public OctreeNode? getBrother()
    {
        var slots = parent?.children;
        if (slots == null)
        {
            return null;
        }

        // childIndex is the slot plus one, so it is already the next slot: the child in slot 2
        // starts looking at 3, and the one in slot 7 finds nothing.
        for (var i = childIndex; i < 8; i++)
        {
            if (slots[i] != null)
            {
                return slots[i];
            }
        }

        return null;
    }

    /// <summary>Path ids from the root down: the root 1, a child in slot k of node p gets p * 10 + k + 1.</summary>
    public void GenerateUuid()
    {
        // Slot 2 under the root gets 13, and slot 0 under that gets 131. Nine levels below a root
        // of 1 still fit an int; the tenth wraps, so ids are no longer sure to be unique there.
        instance = parent == null ? childIndex : unchecked(parent.instance * 10 + childIndex);
        if (children == null)
        {
            return;
        }

        foreach (var child in children)
        {
            child?.GenerateUuid();
        }
    }

    public int GetUuid(int ratio) => unchecked(instance * ratio + childIndex);

    public override string ToString() => instance.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Extents are half sizes, while Bounds takes the full size.
    /// </summary>
    private static Bounds ItemBounds(SceneObject item) => new(item.center, item.extents * 2f);
}
