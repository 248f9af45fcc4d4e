using Kelvarn.Com;

namespace Kelvarn.Entity;

/// <summary>The component list of fighting kinds drawn as avatars.</summary>
public abstract partial class FightEntity
{
    /// <summary>
    /// The fighting list with an avatar in place of the plain model: the graph is appended, then the avatar, so the
    /// avatar is the last component and the entity's one model.
    /// </summary>
    protected void InitAvatarComponent(IState state, IPlayerModel avatar)
    {
        mBehit = Add(new KvBehit());
        mAttack = Add(new KvAttack());
        mMaterial = Add(new KvMaterial());
        mListener = Add(new KvListener());
        mAudio = Add(new KvAudio());
        mAnimation = Add(new KvAnimation());
        mMove = Add(new KvMove());
        mTrack = Add(new KvTrack());
        mEffect = Add(new KvEffect());
        mName = Add(new KvName());
        mState = Add(state);
        mModel = Add(avatar);
    }
}
