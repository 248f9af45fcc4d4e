using Kelvarn.Engine;

namespace Kelvarn.Config;

/// <summary>The loose octree over a scene's object bounds, as the chunk file stores it.</summary>
public sealed class Octree
{
    public int count;
    public float minsize;
    public OctreeNode? rootNode;

    public Octree()
    {
    }

    public Octree(Vector3 center, Vector3 size, float minsize)
    {
        this.minsize = minsize;
        rootNode = new OctreeNode(this, center, size, 1);
    }

    public void AddObject(SceneObject item, ushort index)
    {
        if (rootNode == null || !rootNode.AddObject(item, index))
        {
            LogHelper.Error("can not contains items bounds");
            return;
        }

        count++;
    }
}
