using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// The head titles by entity id, split over a static batcher (the main player's title and still titles) and a
/// dynamic one (moving titles), and the command buffer "HudTitleRender" that draws them and the chat bubbles on
/// the UI camera. Main thread only.
/// </summary>
public sealed class HUDTitleRender : IHudAtlasListener
{
    public const string BufferName = "HudTitleRender";

    // A title that moved within this long counts as moving; a still camera re-splits every SwitchInterval.
    private const float MoveWindow = 1f;
    private const float SwitchInterval = 2f;

    private static HUDTitleRender? s_instance;

    public Dictionary<long, HUDTitleInfo> m_HudTitles = new();
    public List<HUDTitleInfo> m_FreeTitles = new();
    public HUDTitleBatcher m_StaticBatcher = new() { m_bStatic = true };
    public HUDTitleBatcher m_DynamicBatcher = new() { m_bStatic = false };
    public Vector3 m_vLastCameraPos;
    public Vector3 m_vLastEulerAngles;
    public readonly HudDrawBuffer m_cmdBuffer = new(BufferName);
    public float ScreenScale = 1f;
    public float m_fLastCheckMoveTime;
    public bool m_bInitFontCallback;
    public bool m_bOpenUI;
    public bool m_bOldOpenUI;
    public bool m_bMeshDirty;
    public bool initialized;
    private Font? _fontSubscribed;

    // The cameras' view as last seen, numbered: titles placed under the same number need no new projection. Within
    // UpdateLogic it is read once; elsewhere on every ask.
    private HudView m_View;
    private int m_nViewVersion;
    private bool m_bViewFresh;

    /// <summary>The view of the last <see cref="ViewVersion"/> ask.</summary>
    internal HudView View => m_View;

    /// <summary>The number of the cameras' current view; it goes up whenever the view differs from the last one seen.</summary>
    internal int ViewVersion(Camera main, Camera ui)
    {
        if (!m_bViewFresh)
        {
            RefreshView(main, ui);
        }

        return m_nViewVersion;
    }

    private void RefreshView(Camera main, Camera ui)
    {
        var view = HudView.Of(main, ui);
        if (m_nViewVersion == 0 || view != m_View)
        {
            m_View = view;
            m_nViewVersion++;
        }
    }
    private readonly Action<Font> _onFontRebuilt;

    public HUDTitleRender() => _onFontRebuilt = OnAllFontChanged;

    public static bool Exists => s_instance is not null;

    public static HUDTitleRender Instance => s_instance ??= new HUDTitleRender();

    internal static void ResetForTests() => s_instance = null;

    public Camera? m_renderCameara => m_cmdBuffer.camera;

    public CommandBuffer? GetCmdBuffer() => m_cmdBuffer.buffer;

    public HUDTitleInfo? GetTitle(long entityId) => m_HudTitles.TryGetValue(entityId, out var title) ? title : null;

    public HUDTitleInfo? RegisterTitle(long entityId, float offsetY, bool isMain, Transform? transform)
    {
        if (!initialized)
        {
            initialized = true;
            EventDispatcher.Instance.Execute(KvEventType.OnScreenSizeChange, Array.Empty<object>());
        }

        if (m_HudTitles.TryGetValue(entityId, out var existing))
        {
            return existing;
        }

        if (!HudTargets.TryGetPosition(entityId, out var position))
        {
            return null;
        }

        HUDTitleInfo title;
        if (m_FreeTitles.Count > 0)
        {
            title = m_FreeTitles[^1];
            m_FreeTitles.RemoveAt(m_FreeTitles.Count - 1);
        }
        else
        {
            title = new HUDTitleInfo();
        }

        title.EntityId = title.m_nTitleID = entityId;
        title.m_vPos = position;
        title.m_fOffsetY = offsetY;
        title.m_bIsMain = isMain;
        m_HudTitles[entityId] = title;
        title.m_fLastMoveTime = Time.FrameTime;
        (isMain ? m_StaticBatcher : m_DynamicBatcher).PushTitle(title);
        if (!m_bInitFontCallback)
        {
            SubscribeFont();
        }

        var ui = GlobalContext.mUiCamera;
        title.ApplyMove(true, ui != null ? ui.Transform.Position : Vector3.Zero, ui != null ? ui.Transform.Forward : Vector3.Forward);
        return title;
    }

    public void ReleaseTitle(long entityId)
    {
        if (!m_HudTitles.TryGetValue(entityId, out var title))
        {
            while (m_StaticBatcher.EraseTitle(entityId))
            {
            }

            while (m_DynamicBatcher.EraseTitle(entityId))
            {
            }

            return;
        }

        if (title.m_nTitleID != entityId)
        {
            LogHelper.Error("can not release title");
            return;
        }

        title.m_pBatcher?.EraseTitle(title);
        title.OnRelease();
        m_HudTitles.Remove(entityId);
        m_FreeTitles.Add(title);
        m_bMeshDirty = true;
    }

    /// <summary>Shows or hides the title of an entity that recomputed its name visibility.</summary>
    public void SetTitleActive(long entityId, bool show)
    {
        // Every entity asks each frame: the draws are re-recorded only when a title's visibility changed.
        if (m_HudTitles.TryGetValue(entityId, out var title) && title.m_bNeedHide == show)
        {
            title.ShowTitle(show);
            m_bMeshDirty = true;
        }
    }

    public void Clear()
    {
        while (m_HudTitles.Count > 0)
        {
            using var keys = m_HudTitles.Keys.GetEnumerator();
            keys.MoveNext();
            ReleaseTitle(keys.Current);
        }

        HUDNumberRender.Instance.Release();
        m_StaticBatcher.m_MeshRender.Release();
        m_DynamicBatcher.m_MeshRender.Release();
        m_cmdBuffer.Release();
        UnsubscribeFont();
    }

    public void OnOpenUI()
    {
        m_bOpenUI = true;
        m_cmdBuffer.Release();
        m_bMeshDirty = true;
    }

    public void OnCloseUI()
    {
        m_bOpenUI = false;
        m_bMeshDirty = true;
    }

    public void OnAllTitleShow(bool show)
    {
        m_bOpenUI = !show;
        if (!show)
        {
            m_cmdBuffer.Release();
        }

        m_bMeshDirty = true;
    }

    public void ReleaseCmmmandBuffer() => m_cmdBuffer.Release();

    public void OnAtlasSizeChange(UITexAtlas atlas)
    {
        foreach (var title in m_HudTitles.Values)
        {
            title.SetAtlasDirty();
        }
    }

    public void OnAllFontChanged(Font? font)
    {
        var fonts = HudSetting.Instance.HudFonts;
        var hudFont = fonts.Length > 0 ? fonts[0] : null;
        if (font == null || hudFont == null || !ReferenceEquals(hudFont.dynamicFont, font))
        {
            return;
        }

        m_StaticBatcher.OnAllFontChanged(hudFont);
        m_DynamicBatcher.OnAllFontChanged(hudFont);
        HUDTalkRender.Instance.OnAllFontChanged(hudFont);
    }

    /// <summary>Moves titles between the batchers: recently moved ones to the dynamic batcher, still ones to the static.</summary>
    public void SwitchDynamieStatic()
    {
        var now = Time.FrameTime;
        m_fLastCheckMoveTime = now;
        foreach (var title in m_HudTitles.Values)
        {
            if (title.m_bIsMain || !HudTargets.Exists(title.EntityId))
            {
                continue;
            }

            if (title.m_pBatcher == null)
            {
                m_StaticBatcher.PushTitle(title);
                title.RebuildCharUV();
            }

            var age = now - title.m_fLastMoveTime;
            if (title.m_pBatcher == m_StaticBatcher && age < MoveWindow)
            {
                m_StaticBatcher.EraseTitle(title);
                m_DynamicBatcher.SwitchPushTitle(title);
                m_bMeshDirty = true;
            }
            else if (title.m_pBatcher == m_DynamicBatcher && age > MoveWindow)
            {
                m_DynamicBatcher.EraseTitle(title);
                m_StaticBatcher.SwitchPushTitle(title);
                m_bMeshDirty = true;
            }
        }
    }

    public void UpdateLogic()
    {
        var main = GlobalContext.mainCamera;
        var ui = GlobalContext.mUiCamera;
        if (main == null || ui == null)
        {
            DropReleased(ui);
            return;
        }

        var now = Time.FrameTime;
        var cameraPos = main.Transform.Position;
        var euler = main.Transform.LocalEulerAngles;
        if (Vector3.SqrDistance(cameraPos, m_vLastCameraPos) > 0.000001f || Vector3.SqrDistance(euler, m_vLastEulerAngles) > 0.000001f)
        {
            m_vLastCameraPos = cameraPos;
            m_vLastEulerAngles = euler;
            m_fLastCheckMoveTime = now;
        }
        else if (now > m_fLastCheckMoveTime + SwitchInterval)
        {
            SwitchDynamieStatic();
        }

        var uiPos = ui.Transform.Position;
        var forward = main.Transform.Forward;
        var talk = HUDTalkRender.Instance;
        talk.UpdateLogic(false, uiPos, forward);
        m_bMeshDirty |= talk.IsMeshDirty();
        RefreshView(main, ui);
        m_bViewFresh = true;
        try
        {
            HudTasks.Observe(m_StaticBatcher.UpdateLogic(false, uiPos, forward), "the static title batch");
            m_bMeshDirty |= m_StaticBatcher.m_MeshRender.MeshDirty;
            HudTasks.Observe(m_DynamicBatcher.UpdateLogic(false, uiPos, forward), "the dynamic title batch");
            m_bMeshDirty |= m_DynamicBatcher.m_MeshRender.MeshDirty;
        }
        finally
        {
            m_bViewFresh = false;
        }
        if (m_bOpenUI != m_bOldOpenUI)
        {
            m_bOldOpenUI = m_bOpenUI;
            m_bMeshDirty = true;
        }

        if (m_bMeshDirty)
        {
            m_bMeshDirty = false;
            FillMeshRender();
        }
    }

    // Between two levels there is no main camera to place titles for, yet titles released meanwhile must stop
    // drawing: their quads leave the meshes and the draws are recorded again without them.
    private void DropReleased(Camera? ui)
    {
        if (!m_bMeshDirty || ui == null)
        {
            return;
        }

        m_StaticBatcher.m_MeshRender.FillMesh();
        m_DynamicBatcher.m_MeshRender.FillMesh();
        m_bMeshDirty = false;
        FillMeshRender();
    }

    public void FillMeshRender()
    {
        var buffer = m_cmdBuffer.Begin();
        if (m_bOpenUI)
        {
            return;
        }

        m_DynamicBatcher.m_MeshRender.RenderTo(buffer);
        m_StaticBatcher.m_MeshRender.RenderTo(buffer);
        HUDTalkRender.Instance.TryRenderTalk(buffer);
        m_cmdBuffer.Attach(GlobalContext.mUiCamera);
    }

    /// <summary>Does a pending re-recording now.</summary>
    public void Submit()
    {
        if (m_bMeshDirty)
        {
            m_bMeshDirty = false;
            FillMeshRender();
        }
    }

    /// <summary>
    /// The render-pipeline hook: a pending re-recording first, then the titles and bubbles drawn into the given
    /// camera's render context. The game always plays here, so the buffer is never cleared by this hook.
    /// </summary>
    public void Render(ScriptableRenderContext? context, Camera? camera)
    {
        Submit();
        if (context != null && !m_cmdBuffer.isEmpty)
        {
            context.ExecuteCommandBuffer(m_cmdBuffer.buffer!);
        }
    }

    private void SubscribeFont()
    {
        var fonts = HudSetting.Instance.HudFonts;
        var font = fonts.Length > 0 && fonts[0] != null ? fonts[0].dynamicFont : null;
        if (font == null)
        {
            return;
        }

        font.TextureRebuilt += _onFontRebuilt;
        _fontSubscribed = font;
        m_bInitFontCallback = true;
    }

    private void UnsubscribeFont()
    {
        if (_fontSubscribed != null)
        {
            _fontSubscribed.TextureRebuilt -= _onFontRebuilt;
            _fontSubscribed = null;
        }

        m_bInitFontCallback = false;
    }
}
