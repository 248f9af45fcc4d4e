/*
 * Destroys orphaned assets that no component in the scenes reaches, by mark and sweep.
 * OnCompleting walks the roots of the scenes, Mark reads the stored members of the components down
 * each tree, and MarkValue collects the assets found there in one shared set. Orphans missing from
 * that set are destroyed. An asset held only by a static, or by a member that
 * ComponentTypes.MembersOf does not return, does not count as used.
 */
using System.Collections;

namespace Kelvarn.Engine;

/// <summary>The sweep behind <see cref="Assets.UnloadUnusedAsync"/>: marks what live components reach, destroys the unreached orphans.</summary>
internal sealed class UnusedAssetSweep : AsyncOperation
{
    public UnusedAssetSweep()
    {
        Finish();
    }

    protected override void OnCompleting()
    {
        var module = ContentModule.Current;
        if (module.Orphans.Count == 0)
        {
            return;
        }
        var used = new HashSet<EngineObject>(ReferenceEqualityComparer.Instance);
        foreach (var scene in EngineWorld.Current.Scenes.SearchOrder())
        {
            foreach (var root in scene.RootList.ToArray())
            {
                Mark(root.Transform, used);
            }
        }
        // Loops over a copy, so the loop holds even if destroying an asset changes the orphan
        // list.
        foreach (var obj in module.Orphans.ToArray())
        {
            if (!used.Contains(obj))
            {
                EngineObject.DestroyImmediate(obj);
            }
        }
        module.Orphans.RemoveAll(o => !EngineObject.IsAlive(o));
    }

    private static void Mark(Transform node, HashSet<EngineObject> used)
    {
        foreach (var c in node.GameObject.ComponentList)
        {
            // Transforms are not read for assets; the hierarchy is followed through ChildList
            // below.
            if (c is Transform)
            {
                continue;
            }
            foreach (var member in ComponentTypes.MembersOf(c.GetType()))
            {
                object? value;
                try
                {
                    value = member.Get(c);
                }
                catch (Exception e) when (e is InvalidOperationException or System.Reflection.TargetInvocationException)
                {
                    // A getter that throws marks nothing, and the walk goes on with the next
                    // member.
                    continue;
                }
                MarkValue(value, used);
            }
        }
        // The active state is not tested, so assets used by inactive objects are kept too.
        foreach (var child in node.ChildList)
        {
            Mark(child, used);
        }
    }

    private static void MarkValue(object? value, HashSet<EngineObject> used)
    {
        switch (value)
        {
            // Must come before the EngineObject case, which would match these as well. Marking
            // does not follow references into other objects; those in scenes get their own visit
            // from Mark.
            case GameObject or Component:
                return;
            // Add returns false for an asset already marked, so its contents are followed only
            // once. A material also keeps its shader and textures, and a sprite its texture.
            case EngineObject obj when used.Add(obj):
                if (obj is Material m)
                {
                    if (m.Shader is { } shader)
                    {
                        used.Add(shader);
                    }
                    foreach (var p in m.Properties)
                    {
                        MarkValue(p.Texture, used);
                    }
                }
                else if (obj is Sprite s)
                {
                    used.Add(s.Texture);
                }
                return;
            // Arrays implement IList too, and the recursion reaches lists inside lists.
            case IList list when value is not string:
                foreach (var item in list)
                {
                    MarkValue(item, used);
                }
                return;
        }
    }
}
