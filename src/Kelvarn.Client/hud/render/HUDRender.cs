using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// The meshes one HUD renderer draws, one per atlas id plus one font mesh. Meshes move between the drawn list and
/// the idle rest of the list of all meshes; they are destroyed only by <see cref="Release"/>.
/// </summary>
public sealed class HUDRender
{
    public List<HUDMesh> m_MeshList = new();
    public List<HUDMesh> m_ValidList = new();
    public HUDMesh? m_MeshFont;
    public HUDMesh? m_curFontMesh;
    public bool m_bMeshDirty;

    public List<HUDMesh> ValidList => m_ValidList;

    public bool MeshDirty => m_bMeshDirty;

    public HUDMesh QueryMesh(int atlasId)
    {
        for (var i = m_ValidList.Count - 1; i >= 0; i--)
        {
            if (m_ValidList[i].AtlasID == atlasId)
            {
                return m_ValidList[i];
            }
        }

        for (var i = m_MeshList.Count - 1; i >= 0; i--)
        {
            var idle = m_MeshList[i];
            if (idle.AtlasID == atlasId && idle != m_MeshFont)
            {
                m_ValidList.Add(idle);
                idle.SetAtlasID(atlasId);
                m_bMeshDirty = true;
                return idle;
            }
        }

        var mesh = new HUDMesh();
        mesh.SetAtlasID(atlasId);
        m_MeshList.Add(mesh);
        m_ValidList.Add(mesh);
        m_bMeshDirty = true;
        return mesh;
    }

    public HUDMesh FontMesh()
    {
        if (m_curFontMesh != null)
        {
            return m_curFontMesh;
        }

        if (m_MeshFont == null)
        {
            m_MeshFont = new HUDMesh();
            m_MeshList.Add(m_MeshFont);
        }

        m_curFontMesh = m_MeshFont;
        m_ValidList.Add(m_MeshFont);
        m_bMeshDirty = true;
        var fonts = HudSetting.Instance.HudFonts;
        m_MeshFont.SetFont(fonts.Length > 0 ? fonts[0] : null);
        return m_MeshFont;
    }

    public void OnChangeFont(UIFont? font) => m_MeshFont?.SetFont(font);

    public void FillMesh()
    {
        for (var i = m_ValidList.Count - 1; i >= 0; i--)
        {
            var mesh = m_ValidList[i];
            if (!mesh.IsDirty())
            {
                continue;
            }

            var before = mesh.OldSpriteNumb;
            mesh.UpdateLogic();
            var after = mesh.OldSpriteNumb;
            if ((before == 0) != (after == 0))
            {
                m_bMeshDirty = true;
            }

            if (after != 0)
            {
                continue;
            }

            m_ValidList.RemoveAt(i);
            if (mesh == m_MeshFont)
            {
                m_curFontMesh = null;
            }
            else
            {
                mesh.CleanAllVertex();
            }
        }
    }

    /// <summary>Records the draws: sprites first, then text, so text of one renderer always lies over its sprites.</summary>
    public void RenderTo(CommandBuffer buffer)
    {
        m_bMeshDirty = false;
        if (m_ValidList.Count == 0)
        {
            return;
        }

        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < m_ValidList.Count; i++)
            {
                var mesh = m_ValidList[i];
                if (Draws(mesh, pass))
                {
                    buffer.DrawMesh(mesh.m_Mesh!, Matrix4x4.Identity, mesh.m_mat!);
                }
            }
        }
    }

    // Pass 0 draws the sprite meshes, pass 1 the font mesh.
    private static bool Draws(HUDMesh mesh, int pass) =>
        (mesh.AtlasID != 0) == (pass == 0) && mesh.SpriteNumb >= 1 && mesh.m_Mesh != null && mesh.m_mat != null;

    internal List<HUDMesh> DrawOrder() =>
        [.. m_ValidList.Where(m => Draws(m, 0)), .. m_ValidList.Where(m => Draws(m, 1))];

    public void OnCacelRender() => m_bMeshDirty = false;

    public void FastClearVertex()
    {
        // Emptied meshes leave the drawn list: the draws must be recorded again, or the old quads keep showing.
        m_bMeshDirty |= m_ValidList.Count > 0;
        m_curFontMesh = null;
        for (var i = m_ValidList.Count - 1; i >= 0; i--)
        {
            m_ValidList[i].FastClearVertex();
        }

        m_ValidList.Clear();
    }

    public void Release()
    {
        for (var i = 0; i < m_MeshList.Count; i++)
        {
            m_MeshList[i].Release();
        }

        m_MeshFont = null;
        m_curFontMesh = null;
        m_MeshList.Clear();
        m_ValidList.Clear();
    }
}
