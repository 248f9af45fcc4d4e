using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// The chat bubbles: at most one per entity, shown for a few seconds, drawn by the head-title renderer after the
/// titles. Bubbles are pooled; an expired one gives its quads back at once and its meshes at the next draw pass.
/// </summary>
public sealed class HUDTalkRender
{
    private static HUDTalkRender? s_instance;

    public List<HUDTalk> m_TalkPool = new();
    public List<HUDTalk> m_TalkList = new();
    public bool m_bMeshDirty;
    public bool m_bHideAllTalk;

    public static bool Exists => s_instance is not null;

    public static HUDTalkRender Instance => s_instance ??= new HUDTalkRender();

    internal static void ResetForTests() => s_instance = null;

    public void ShowTalk(long entityId, Transform? bind, string? szTalk, float fOffsetY, float fShowTime, int nColorIndex, int nFontIndex)
    {
        szTalk = Clip(szTalk, entityId);
        EraseTalk(entityId);
        if (fShowTime < 1f)
        {
            fShowTime = HudSetting.Instance.TalkShowTime;
        }

        HUDTalk talk;
        if (m_TalkPool.Count > 0)
        {
            talk = m_TalkPool[0];
            m_TalkPool.RemoveAt(0);
        }
        else
        {
            talk = new HUDTalk();
        }

        talk.Transform = bind;
        talk.EntityId = entityId;
        if (EngineObject.IsAlive(bind))
        {
            talk.m_vPos = bind!.Position;
        }
        else
        {
            HudTargets.TryGetPosition(entityId, out talk.m_vPos);
        }

        talk.m_fOffsetY = HudSetting.Instance.TalkOffsetY + fOffsetY;
        talk.m_fEndTime = Time.FrameTime + fShowTime;
        HudTasks.Observe(talk.ShowTalk(szTalk, nColorIndex, nFontIndex), "a chat bubble's layout");
        m_TalkList.Add(talk);
        m_bMeshDirty = true;
    }

    /// <summary>The longest line a bubble lays out; a chat line comes from other players through the server.</summary>
    public const int MaxTalkLength = 1024;

    // A huge line would build a quad per character every layout: cut it, never inside a surrogate pair.
    private static string? Clip(string? text, long entityId)
    {
        if (text == null || text.Length <= MaxTalkLength)
        {
            return text;
        }
        var cut = char.IsHighSurrogate(text[MaxTalkLength - 1]) ? MaxTalkLength - 1 : MaxTalkLength;
        LogHelper.Warning("chat bubble of " + entityId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": "
            + text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters cut to " + cut.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return text[..cut];
    }

    /// <summary>Expires every bubble of the entity.</summary>
    internal void EraseTalk(long entityId)
    {
        for (var i = m_TalkList.Count - 1; i >= 0; i--)
        {
            var talk = m_TalkList[i];
            if (talk.EntityId != entityId)
            {
                continue;
            }

            m_bMeshDirty = true;
            talk.ClearSprite();
            talk.m_fEndTime = 0f;
        }
    }

    public void UpdateLogic(bool bCameraDirty, Vector3 vCameraPos, Vector3 forward) =>
        HudTasks.Observe(UpdateTalks(bCameraDirty, vCameraPos, forward), "the chat bubbles' update");

    private async Task UpdateTalks(bool bCameraDirty, Vector3 vCameraPos, Vector3 forward)
    {
        var delta = Time.DeltaTime;
        for (var i = m_TalkList.Count - 1; i >= 0; i--)
        {
            if (i >= m_TalkList.Count)
            {
                continue;
            }

            var talk = m_TalkList[i];
            talk.CheckPos(bCameraDirty, vCameraPos, forward);
            talk.FillMesh();
            if (talk.m_bHaveHyperlink)
            {
                // Or-ed, not assigned: a still animation must not hide a bubble shown this frame.
                m_bMeshDirty |= await talk.UpdateGif(delta);
            }

            if (talk.expired)
            {
                if (talk.m_aSprite.Count > 0)
                {
                    m_bMeshDirty = true;
                }

                talk.ClearSprite();
            }
        }
    }

    /// <summary>Appends the live bubbles' draws; true when the buffer grew. Expired bubbles go back to the pool here.</summary>
    public bool TryRenderTalk(CommandBuffer cmdBuffer)
    {
        m_bMeshDirty = false;
        if (m_bHideAllTalk)
        {
            return false;
        }

        for (var i = m_TalkList.Count - 1; i >= 0; i--)
        {
            var talk = m_TalkList[i];
            if (!talk.expired)
            {
                continue;
            }

            talk.ReleaseTalk();
            m_TalkList.RemoveAt(i);
            m_TalkPool.Add(talk);
        }

        var before = cmdBuffer.SizeInBytes;
        for (var i = 0; i < m_TalkList.Count; i++)
        {
            m_TalkList[i].m_MeshRender.RenderTo(cmdBuffer);
        }

        return cmdBuffer.SizeInBytes > before;
    }

    public void OnAllFontChanged(UIFont? uiFont)
    {
        if (uiFont == null)
        {
            return;
        }

        for (var i = 0; i < m_TalkList.Count; i++)
        {
            m_TalkList[i].RebuildCharUV(uiFont);
            m_bMeshDirty = true;
        }
    }

    public void HideAllTalk() => m_bHideAllTalk = true;

    public void ShowAllTalk() => m_bHideAllTalk = false;

    public bool IsHideAllTalk() => m_bHideAllTalk;

    public bool IsMeshDirty() => m_bMeshDirty;
}
