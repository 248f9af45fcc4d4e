using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>Shows the video player's picture in the raw image on the same object, quietly.</summary>
public sealed class TestVideo : Behaviour
{
    private VideoPlayer? mPlayer;
    private RawImage? mImage;

    protected override void OnStarted()
    {
        mPlayer = GameObject.GetComponent<VideoPlayer>();
        mImage = GameObject.GetComponent<RawImage>();
        EngineObject.Alive(mPlayer)?.SetDirectAudioVolume(0, 0.1f);
    }

    protected override void OnFrame()
    {
        if (mPlayer != null && mImage != null && mPlayer.Texture != null)
        {
            mImage.Texture = mPlayer.Texture;
        }
    }
}
