using Kelvarn.Client.Tests.Content;
using Kelvarn.Engine;
using Kelvarn.Engine.Content;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Components.Crowd;

/// <summary>The joints of a crowd instance of the sample ogre, from the bones and poses the content tool baked.</summary>
[Collection("Engine")]
public sealed class CrowdJointTests : IDisposable
{
    private readonly CrowdWorld w = new();

    public void Dispose() => w.Dispose();

    private static GameObject Ogre(out Bundle bundle)
    {
        bundle = Bundle.Open(BuiltContent.Bundle("model/monster/ogre_crowd.glb.bundle"))!;
        var go = new GameObject("ogre_crowd");
        var marker = go.AddComponent<SkinComponent>();
        marker.mesh = new Mesh("ogre_mesh") { Vertices = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 1f, 0f)] };
        marker.mesh.SetIndices([0, 1, 2]);
        marker.material = new Material("Kelvarn/CrowdBaked");
        marker.texture = bundle.Load<Texture2D>("ogre_crowd.crowd");
        marker.clipTable = bundle.Load<TextAsset>("ogre_crowd.crowd.clips");
        // The template's own object for the head, as the sample prefab carries one.
        new GameObject("Bip001 Head").Transform.SetParent(go.Transform, false);
        return go;
    }

    [Fact]
    public void The_exposed_bones_get_joints_that_follow_the_playing_clip()
    {
        var template = Ogre(out _);
        var templateHead = template.Transform.Find("Bip001 Head")!;
        var obj = w.Register(1, 3, new Vector3(2f, 0f, 5f), template);
        var anim = w.Skin.GetAnimation(3)!;
        Assert.Equal(new[] { "Bip001 Spine", "Bip001 Head", "Bip001 L Hand", "Bip001 R Hand" }, anim.bones.Where(b => b.isExposed).Select(b => b.name));
        Assert.Equal(-1, anim.bones[anim.rootBoneIndex].parentBoneIndex);
        Assert.All(anim.clips, c => Assert.All(c.frames, f => Assert.Equal(4, f.bonePoses.Length)));

        // The head reuses the template's object; the others are made under the instance.
        Assert.Equal(4, obj.joints!.Length);
        Assert.Same(templateHead, obj.joints[1]);
        Assert.All(obj.joints, j => Assert.Same(template.Transform, j.Parent));
        Assert.NotNull(CommonHelper.FindChild(template.Transform, "Bip001 L Hand"));

        var batch = w.Skin.SkinGroups.Values.First().SkinInfos[3];
        w.Skin.PlayAnimation(obj, "idle", 0f);
        batch.Update(0.1f);
        // Standing: the head bone of the 1.35-scale rig sits 1.64 x 1.35 m above the feet.
        var standing = templateHead.Position;
        Assert.Equal(2.21f, standing.y, 1);
        Assert.Equal(2f, standing.x, 1);

        // Falling over bends the body down: the head comes near the ground.
        w.Skin.PlayAnimation(obj, "die", 0f);
        batch.Update(2f);
        Assert.True(templateHead.Position.y < standing.y - 1.2f, "head at " + templateHead.Position.y);
        var hand = obj.joints[2].Position;
        Assert.True(hand.y < 1.5f, "hand at " + hand.y);
    }

    [Fact]
    public void A_raw_half_texture_is_made_point_filtered_at_its_size_and_short_data_makes_none()
    {
        var halves = new byte[2 * 2 * 4 * 2];
        BitConverter.TryWriteBytes(halves.AsSpan(8), (Half)0.5f);
        var texture = SkinComponentEx.CreateTexture2D(new TextAsset("anim", halves), 2, 2)!;
        Assert.Equal(("anim", 2, 2, TextureFormat.RGBAHalf, FilterMode.Point), (texture.Name, texture.Width, texture.Height, texture.Format, texture.FilterMode));
        Assert.Equal(0.5f, texture.FloatPixels![4]);
        Assert.Null(SkinComponentEx.CreateTexture2D(null, 2, 2));
        Assert.Null(SkinComponentEx.CreateTexture2D(new TextAsset("short", new byte[4]), 2, 2));
    }
}
