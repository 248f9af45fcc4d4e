/*
 * Turns a damage value into a row of sprite quads and animates it until its time is up.
 * InitNumberSetting has to run first, because AddHudNumber drops numbers while there is no
 * settings table. AddHudNumber builds an entry, hands its quads to the meshes and places them.
 * UpdateLogic then ages the live entries, recycles the finished ones and ends in Submit, which
 * fills the meshes and records the command buffer again only when m_bMeshDirty is set. The UI,
 * screen-dark and movie flags combine into hidden, which refuses new numbers and leaves a new
 * recording empty.
 */
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Scripting;

namespace Kelvarn.Game;

/// <summary>
/// Floating damage numbers: rows of sprites that rise, scale and fade by their type's curves for two seconds.
/// All numbers share one renderer and the command buffer "HudNumberRender" on the UI camera. Entries are recycled
/// through an intrusive free list. Main thread only.
/// </summary>
public sealed class HUDNumberRender
{
    public const string BufferName = "HudNumberRender";

    private static HUDNumberRender? s_instance;

    /// <summary>
    /// Head of the free list. It is chained through m_pNext, the same link the live list uses, so
    /// an entry can be in only one of the two lists.
    /// </summary>
    public HUDNumberEntry? m_aInvalid;
    public Dictionary<int, HUDSprtieSetting>? m_Settings;
    /// <summary>
    /// Seconds an entry lives; it is stopped once its age is greater than this, not at the exact
    /// value.
    /// </summary>
    public float m_fDurationTime = 2f;
    public HUDNumberEntry? m_ValidList;
    /// <summary>
    /// Scratch digits of the number being built, lowest digit first; shared by all calls and
    /// cleared before each use.
    /// </summary>
    public List<long> m_tempNumb = new();
    public HUDRender m_MeshRender = new();
    /// <summary>
    /// Requests a new recording; FillMeshRender clears it when it starts one.
    /// </summary>
    public bool m_bMeshDirty;
    public bool m_bOpenUI;
    public bool m_bOldOpenUI;
    public bool m_bStartDark;
    public bool m_bStartMovie;
    public bool m_bOldStartDark;
    public float m_fStartDarkTime;
    public float m_fDarkTime;
    public readonly HudDrawBuffer m_cmdBuffer = new(BufferName);
    public Camera? m_oldCamera;
    private bool _loggedNonFinite;
    /// <summary>
    /// Damage types already warned about, so that each is logged once rather than on every hit.
    /// </summary>
    private readonly HashSet<int> _refusedTypes = new();

    /// <summary>
    /// Tells whether the instance was made, without making it as reading Instance would.
    /// </summary>
    public static bool Exists => s_instance is not null;

    public static HUDNumberRender Instance => s_instance ??= new HUDNumberRender();

    internal static void ResetForTests() => s_instance = null;

    public Camera? m_renderCamera => m_cmdBuffer.camera;

    public bool m_bAddCommandBuffer => m_cmdBuffer.attached;

    /// <summary>
    /// The three causes are independent: numbers come back only when the last of them has ended.
    /// </summary>
    public bool hidden => m_bOpenUI || m_bStartDark || m_bStartMovie;

    public CommandBuffer? GetCmdBuffer() => m_cmdBuffer.buffer;

    /// <summary>The live entries, newest first.</summary>
    public int LiveCount
    {
        get
        {
            var n = 0;
            for (var e = m_ValidList; e != null; e = e.m_pNext)
            {
                n++;
            }

            return n;
        }
    }

    /// <summary>Builds the sprite sets from the scripts' rows ("type", "head", "prefix", "symbol", "backImg", "backOffsetX").</summary>
    public void InitNumberSetting(int maxTypes, LuaTableRef? luaTable)
    {
        // A new table replaces the old one, so types registered earlier are gone unless the new
        // rows name them again.
        m_Settings = new Dictionary<int, HUDSprtieSetting>(Math.Max(maxTypes, 0));
        if (luaTable == null)
        {
            return;
        }

        // Lua arrays count from 1, hence the inclusive upper bound.
        for (var i = 1; i <= luaTable.Length; i++)
        {
            using var row = luaTable.Get<LuaTableRef?>(i, null);
            if (row == null)
            {
                continue;
            }

            // The row's values are read out before the call, so disposing the row does not disturb
            // a sprite lookup that finishes later. The returned task can be dropped here because
            // RegSpriteSetting already has it observed.
            RegSpriteSetting(row.Get("type", 0), row.Get<string?>("head", null), row.Get<string?>("prefix", null),
                row.Get("symbol", 0), row.Get<string?>("backImg", null), row.Get("backOffsetX", 0));
        }
    }

    /// <summary>Starts an empty settings table, as <see cref="InitNumberSetting"/> does before its rows.</summary>
    public void InitNumberSetting(int maxTypes) => InitNumberSetting(maxTypes, null);

    public Task RegSpriteSetting(int type, string? head, string? prefix, int symbol, string? backImg, int backOffsetX)
    {
        if (m_Settings == null)
        {
            return Task.CompletedTask;
        }

        // A type registered twice keeps its set: empty names in the second call leave the earlier
        // sprite ids in place.
        if (!m_Settings.TryGetValue(type, out var set))
        {
            set = new HUDSprtieSetting();
            m_Settings.Add(type, set);
        }

        var task = set.InitNumber(head, prefix, symbol, backImg, backOffsetX);
        HudTasks.Observe(task, "the number sprites of type " + type);
        return task;
    }

    public void AddHudNumber(Vector3 worldPos, DamageType nType, double nNumber, bool bShowHead, bool bShowAdd, bool bShowSub)
    {
        if (m_Settings == null || hidden || GlobalContext.mUiCamera == null)
        {
            return;
        }

        if (!double.IsFinite(nNumber))
        {
            if (!_loggedNonFinite)
            {
                _loggedNonFinite = true;
                LogHelper.Warning("HUDNumberRender: a damage value that is not a finite number is ignored");
            }

            return;
        }

        // The type must be at least 1, below the length of the animation array and registered in
        // m_Settings; anything else is refused before an entry is taken from the pool.
        var type = (int)nType;
        var anims = HudSetting.Instance.NumberAttibute;
        if (type < 1 || type >= anims.Length || !m_Settings.TryGetValue(type, out var set))
        {
            if (_refusedTypes.Add(type))
            {
                LogHelper.Warning("HUDNumberRender: damage type " + type + " has no animation or sprite set; its numbers are not shown");
            }

            return;
        }

        var gap = anims[type - 1].SpriteGap;
        var align = anims[type - 1].AlignType;
        var entry = QueryHudNumber(nType);
        var minus = bShowSub;
        // The digit loop needs a magnitude, so a negative value is turned positive and remembered
        // as a minus: -35 becomes 35 with minus set.
        if (nNumber < 0)
        {
            nNumber = -nNumber;
            minus = true;
        }

        entry.reset();
        entry.m_nSpriteGap = gap;
        entry.m_fStartTime = Time.FrameTime;
        entry.m_vPos = worldPos;
        if (bShowHead)
        {
            if (set.m_nHeadID != 0)
            {
                entry.PushSprite(0, set.m_nHeadID);
            }

            if (set.m_backImg != 0)
            {
                entry.PushBackSprite(0, set.m_backImg, set.m_backOffsetX);
            }
        }

        if (nType != DamageType.DODGE)
        {
            // Plus wins when both signs are asked for and the set has it. An id of 0 means the set
            // has no such sprite, so a missing plus falls through to the minus, and a missing
            // minus to no sign.
            var sign = bShowAdd && set.m_nAddID != 0 ? set.m_nAddID : minus && set.m_nSubID != 0 ? set.m_nSubID : 0;
            if (sign != 0)
            {
                entry.PushSprite(0, sign);
            }

            m_tempNumb.Clear();
            // Splits off digits from the low end: 123 gives 3, then 12.3 gives 2, then 1.23 gives
            // 1, and 0.123 ends the loop. Testing at the end lets 0 still yield one digit, and the
            // cast drops fractions.
            do
            {
                m_tempNumb.Add((long)(nNumber % 10));
                nNumber /= 10;
            }
            while (nNumber >= 1);

            // Walks backwards because the digits were stored lowest first; 3, 2, 1 is pushed as 1,
            // 2, 3.
            for (var i = m_tempNumb.Count - 1; i >= 0; i--)
            {
                entry.PushSprite(0, set.m_NumberID[(int)m_tempNumb[i]]);
            }
        }

        // Takes one gap off the width before the shift is worked out: a width of 50 with a gap of
        // 2 becomes 48, so a centred row shifts by 24 and a right-aligned one by 48.
        entry.m_nWidth -= gap;
        var shift = align switch
        {
            HUDAlignType.align_center => entry.m_nWidth / 2,
            HUDAlignType.align_right => entry.m_nWidth,
            _ => 0,
        };
        entry.MoveAll(shift);
        // The quads go to their meshes first, because PlayAnimation reports each quad it places to
        // that quad's hudMesh.
        OnPush(entry);
        PlayAnimation(entry, true);
    }

    /// <summary>
    /// Reuses the head of the free list or allocates when it is empty, then links the entry in as
    /// the newest live one. The caller still has to reset and fill it.
    /// </summary>
    internal HUDNumberEntry QueryHudNumber(DamageType type)
    {
        var entry = m_aInvalid;
        if (entry != null)
        {
            m_aInvalid = entry.m_pNext;
        }
        else
        {
            entry = new HUDNumberEntry();
        }

        entry.m_nType = type;
        entry.m_pNext = m_ValidList;
        m_ValidList = entry;
        return entry;
    }

    internal void ReleaseHudNumber(HUDNumberEntry entry) => OnErase(entry);

    /// <summary>
    /// Puts the entry on the free list by overwriting m_pNext. The caller must have read that link
    /// and taken the entry out of the live list, or the rest of the live list is lost.
    /// </summary>
    internal void OnErase(HUDNumberEntry entry)
    {
        entry.ReleaseVertex();
        entry.m_pNext = m_aInvalid;
        m_aInvalid = entry;
    }

    internal void OnPush(HUDNumberEntry entry)
    {
        var quads = entry.m_aSprite;
        for (var i = 0; i < quads.Count; i++)
        {
            m_MeshRender.QueryMesh(quads[i].AtlasID).PushHUDVertex(quads[i]);
        }
    }

    internal void PlayAnimation(HUDNumberEntry entry, bool bFirst)
    {
        var t = Time.FrameTime - entry.m_fStartTime;
        var anims = HudSetting.Instance.NumberAttibute;
        var type = (int)entry.m_nType;
        // A type outside the array gets a default record without curves, which means full alpha,
        // scale 1 and no movement.
        var attr = type >= 0 && type < anims.Length ? anims[type] : default;
        var alpha = attr.AlphaCurve?.Evaluate(t) ?? 1f;
        var scale = attr.ScaleCurve?.Evaluate(t) ?? 1f;
        var moveX = attr.OffsetX + (attr.MoveXCurve?.Evaluate(t) ?? 0f);
        var moveY = attr.OffsetY + (attr.MoveCurve?.Evaluate(t) ?? 0f);
        var changed = Math.Abs(alpha - entry.m_fAlpha) > 1e-4f || Math.Abs(scale - entry.m_fAniScale) > 1e-4f
            || Math.Abs(moveX - entry.m_vMove.x) > 1e-4f || Math.Abs(moveY - entry.m_vMove.y) > 1e-4f;
        entry.m_fAlpha = alpha;
        entry.m_fAniScale = scale;
        entry.m_vMove = new Vector2(moveX, moveY);
        entry.m_bStop = t > m_fDurationTime;
        // Adding 0.5 before the cast rounds to the nearest step: alpha 0.5 gives 127.5, then 128.
        // The clamp keeps curves that leave 0..1 from wrapping round in the byte.
        var alphaByte = (byte)Math.Clamp((int)(alpha * 255f + 0.5f), 0, 255);
        // The first call places the quads even if the curve values equal those the entry already
        // holds. Later calls skip the projection and the vertex update when no value moved by more
        // than 0.0001; m_bStop is already set by then, so expiry does not depend on a change.
        if (!bFirst && !changed)
        {
            return;
        }

        var main = GlobalContext.mainCamera;
        var ui = GlobalContext.mUiCamera;
        if (main == null || ui == null)
        {
            return;
        }

        var pos = HudProjection.ToUiSpace(main, ui, entry.m_vPos, false, ui.Transform.Position);
        var s = entry.m_fAniScale * entry.m_fScale * HUDTitleRender.Instance.ScreenScale;
        var quads = entry.m_aSprite;
        for (var i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            q.Move = entry.m_vMove;
            q.WorldPos = pos;
            q.clrLU.a = q.clrLD.a = q.clrRU.a = q.clrRD.a = alphaByte;
            q.scale = s;
            q.hudMesh?.VertexDirty(q);
        }
    }

    public void UpdateLogic()
    {
        if (GlobalContext.mUiCamera == null)
        {
            return;
        }

        if (m_ValidList != null)
        {
            HUDNumberEntry? prev = null;
            var entry = m_ValidList;
            while (entry != null)
            {
                // Read before OnErase, which points m_pNext into the free list.
                var next = entry.m_pNext;
                PlayAnimation(entry, false);
                if (entry.m_bStop)
                {
                    if (prev == null)
                    {
                        m_ValidList = next;
                    }
                    else
                    {
                        prev.m_pNext = next;
                    }

                    OnErase(entry);
                }
                else
                {
                    // Only a surviving entry becomes prev; after a removal prev stays, so several
                    // expired neighbours are unlinked correctly.
                    prev = entry;
                }

                entry = next;
            }

            if (m_ValidList == null)
            {
                m_bMeshDirty = true;
            }
        }
        else
        {
            m_bMeshDirty = true;
        }

        // The update that first sees the flag change only requests a recording; the dark time is
        // checked from the next update on.
        if (m_bStartDark != m_bOldStartDark)
        {
            m_bOldStartDark = m_bStartDark;
            m_bMeshDirty = true;
        }
        else if (m_bStartDark && Time.FrameTime > m_fStartDarkTime + m_fDarkTime)
        {
            m_bStartDark = false;
        }

        // Checked after the dark timer, so a darkness that has just run out shows the numbers
        // again in this same update.
        if (hidden != m_bOldOpenUI)
        {
            m_bOldOpenUI = hidden;
            m_bMeshDirty = true;
        }

        Submit();
    }

    /// <summary>
    /// The render-pipeline hook: the numbers' recording is brought up to date, then drawn into the given camera's
    /// render context. The game always plays here, so the buffer is never cleared by this hook.
    /// </summary>
    public void Render(ScriptableRenderContext? context, Camera? camera)
    {
        Submit();
        if (context != null && !m_cmdBuffer.isEmpty)
        {
            context.ExecuteCommandBuffer(m_cmdBuffer.buffer!);
        }
    }

    internal void Submit()
    {
        // Fills first and cleans afterwards: once no entry is live, the meshes are emptied and the
        // buffer is detached.
        FillMeshRender();
        if (m_ValidList == null)
        {
            CleanAllMeshRender();
        }
    }

    internal void FillMeshRender()
    {
        // Has to come before the MeshDirty test, since filling can itself set that flag when a
        // mesh gains its first quads or loses its last.
        m_MeshRender.FillMesh();
        var ui = GlobalContext.mUiCamera;
        if (m_MeshRender.MeshDirty)
        {
            m_bMeshDirty = true;
        }
        else if (!m_bMeshDirty && ui != m_oldCamera)
        {
            m_oldCamera = ui;
            m_bMeshDirty = true;
        }

        if (!m_bMeshDirty)
        {
            return;
        }

        m_bMeshDirty = false;
        // Begin detaches and empties the buffer, so returning early while hidden leaves nothing on
        // the camera.
        var buffer = m_cmdBuffer.Begin();
        if (hidden)
        {
            // Drops the meshes' own request, which would otherwise start a recording on every call
            // while hidden. The change of hidden seen in UpdateLogic asks for one when the numbers
            // return.
            m_MeshRender.OnCacelRender();
            return;
        }

        m_MeshRender.RenderTo(buffer);
        m_cmdBuffer.Attach(ui);
    }

    internal void CleanAllMeshRender()
    {
        m_MeshRender.FastClearVertex();
        m_cmdBuffer.Release();
    }

    /// <summary>Recycles every live number (scene changes, stop, reconnect, a movie's start).</summary>
    public void Clear()
    {
        RecycleAll();
        m_bMeshDirty = true;
    }

    /// <summary>Recycles every live number and drops the buffer and the meshes; the next number makes them again.</summary>
    public void Release()
    {
        RecycleAll();
        m_cmdBuffer.Release();
        m_MeshRender.Release();
    }

    private void RecycleAll()
    {
        while (m_ValidList != null)
        {
            // The head is unlinked before OnErase reuses its link.
            var entry = m_ValidList;
            m_ValidList = entry.m_pNext;
            OnErase(entry);
        }
    }

    public void OnOpenUI()
    {
        m_bOpenUI = true;
        // Takes the numbers off the camera at once instead of at the next update. Live entries are
        // kept and go on ageing while the UI is open.
        ReleaseCmmmandBuffer();
    }

    public void OnCloseUI() => m_bOpenUI = false;

    /// <summary>
    /// Hides the numbers for fTime seconds of frame time; UpdateLogic ends the darkness unless
    /// OnEndScreenDark does so sooner. A repeated call restarts the time.
    /// </summary>
    public void OnStartScreenDark(float fTime)
    {
        m_bStartDark = true;
        m_fStartDarkTime = Time.FrameTime;
        m_fDarkTime = fTime;
        ReleaseCmmmandBuffer();
    }

    public void OnEndScreenDark() => m_bStartDark = false;

    public void OnBeginMovie()
    {
        m_bStartMovie = true;
        // Unlike an opened UI or a dark screen, a movie discards the live numbers, so none
        // reappear half played afterwards.
        Clear();
        ReleaseCmmmandBuffer();
    }

    public void OnEndMovie() => m_bStartMovie = false;

    internal void ReleaseCmmmandBuffer()
    {
        if (m_cmdBuffer.attached)
        {
            m_cmdBuffer.Release();
        }
    }
}
