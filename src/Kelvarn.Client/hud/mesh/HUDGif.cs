/*
 * Takes its frames from UISpriteGifManager in InitGif, after which Update moves the current frame
 * on and GetSpriteID resolves it. Until InitGif finds a gif, Update returns false and GetSpriteID
 * gives 0.
 */
namespace Kelvarn.Game;

/// <summary>Steps the frames of an animated sprite shown by one quad. Counts updates, not time.</summary>
public sealed class HUDGif
{
    public UISpriteGifFrame[]? m_FrameInfo;
    public int m_fPassTime;
    public int m_frameTIme;
    public int m_nCurFrame;

    public UISpriteGif? InitGif(int gifId)
    {
        var gif = UISpriteGifManager.Instance.GetSpriteGif(gifId);
        m_fPassTime = 0;
        m_nCurFrame = 0;
        if (gif == null)
        {
            m_FrameInfo = null;
            return null;
        }

        // The array is shared with the manager's entry, not copied.
        m_FrameInfo = gif.m_FrameInfo;
        m_frameTIme = gif.frameTime;
        return gif;
    }

    public bool Update(float deltaTime)
    {
        if (m_FrameInfo == null || m_FrameInfo.Length < 2)
        {
            return false;
        }

        // With m_frameTIme 3 the frame changes on every third call; with 0 or 1, on every call.
        if (++m_fPassTime < m_frameTIme)
        {
            return false;
        }

        m_fPassTime = 0;
        m_nCurFrame = (m_nCurFrame + 1) % m_FrameInfo.Length;
        return true;
    }

    public Task<int> GetSpriteID() =>
        m_FrameInfo != null && m_nCurFrame >= 0 && m_nCurFrame < m_FrameInfo.Length
            ? m_FrameInfo[m_nCurFrame].GetSpriteId()
            : Task.FromResult(0);
}
