using Kelvarn.Engine;

namespace Kelvarn;

public static partial class CommonHelper
{
    /// <summary>The clips of the object's legacy player (state order), then those playing on its animator's layer 0.</summary>
    public static AnimationClip[] GetAnimationClips(GameObject go)
    {
        var clips = new List<AnimationClip>();
        var animation = go.GetComponent<Animation>();
        if (EngineObject.IsAlive(animation))
        {
            foreach (var state in animation!.States)
            {
                clips.Add(state.Clip);
            }
        }

        var animator = go.GetComponent<Animator>();
        if (EngineObject.IsAlive(animator))
        {
            foreach (var info in animator!.GetCurrentAnimatorClipInfo(0))
            {
                clips.Add(info.Clip);
            }
        }

        return clips.ToArray();
    }
}
