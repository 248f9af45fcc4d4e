/*
 * Checks that the extra vertex channels reach the render mesh only for a graphic whose mesh was
 * changed to use them. A mesh modifier fills normal, tangent and second UV, and the test compares
 * the resulting entry with that of a plain image.
 */
namespace Kelvarn.Engine.Tests.UI;

public class OutlineMeshTests
{
    /// <summary>Writes an outline into the spare channels as the game's outline effect does.</summary>
    private sealed class TestOutline : Behaviour, IMeshModifier
    {
        public void ModifyMesh(VertexHelper vh)
        {
            for (var i = 0; i < vh.CurrentVertCount; i++)
            {
                var v = default(UIVertex);
                vh.PopulateUIVertex(ref v, i);
                v.Normal = new Vector3(0.1f, 0.2f, 0.3f);
                v.Tangent = new Vector4(0.25f, 0.5f, 0.75f, 1f);
                v.Uv1 = new Vector4(2f, 2f, 0f, 0f);
                // PopulateUIVertex fills a local copy, so the changed vertex has to be written
                // back to take effect.
                vh.SetUIVertex(v, i);
            }
        }
    }

    [Fact]
    public void OnlyOutlinedGraphicsSendTheOutlineChannels()
    {
        using var ui = new UiScene();
        var plain = UiScene.Element("plain", ui.CanvasObject.Transform, new Vector2(40f, 20f), Vector2.Zero).GameObject.AddComponent<Image>();
        var outlinedObject = UiScene.Element("outlined", ui.CanvasObject.Transform, new Vector2(40f, 20f), new Vector2(50f, 0f)).GameObject;
        var outlined = outlinedObject.AddComponent<Image>();
        outlinedObject.AddComponent<TestOutline>();
        ui.Host.Step();

        var meshes = RenderModule.Current.UiMeshes;
        var plainEntry = meshes.MeshOf(plain, plain.GetMesh());
        Assert.False(plainEntry.Outlined);
        Assert.Empty(plainEntry.Mesh.Normals);
        Assert.Empty(plainEntry.Mesh.Tangents);

        var entry = meshes.MeshOf(outlined, outlined.GetMesh());
        Assert.True(entry.Outlined);
        var n = entry.Mesh.VertexCount;
        // Assert.All passes on an empty collection, so the vertex count is pinned down here and
        // the tangent count is compared with it below.
        Assert.True(n >= 4);
        Assert.All(entry.Mesh.Normals, v => Assert.Equal(new Vector3(0.1f, 0.2f, 0.3f), v));
        Assert.All(entry.Mesh.Tangents, v => Assert.Equal(new Vector4(0.25f, 0.5f, 0.75f, 1f), v));
        // The vertex's Uv1 comes out as the mesh's Uv2, with only x and y kept.
        Assert.All(entry.Mesh.Uv2, v => Assert.Equal(new Vector2(2f, 2f), v));
        Assert.Equal(n, entry.Mesh.Tangents.Length);

    }
}
