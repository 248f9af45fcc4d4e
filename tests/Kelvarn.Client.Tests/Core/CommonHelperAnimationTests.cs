/*
 * Checks which clips CommonHelper.GetAnimationClips collects from one object: first those added to
 * the legacy Animation component, in the order added, then those of the AnimatorStatePlayer. An
 * object with neither component gives an empty result.
 */
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Client.Tests.Core;

public sealed class CommonHelperAnimationTests
{
    [Fact]
    public void ClipsComeFromTheLegacyStatesThenTheAnimatorLayer()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("model");
        Assert.Empty(CommonHelper.GetAnimationClips(go));
        var legacy = go.AddComponent<Engine.Animation>();
        var idle = new AnimationClip("idle") { Length = 1f };
        var hit = new AnimationClip("hit") { Length = 1f };
        legacy.AddClip(idle, "idle");
        legacy.AddClip(hit, "hit");
        var animator = go.AddComponent<Animator>();
        var player = go.AddComponent<AnimatorStatePlayer>();
        player.Animator = animator;
        var run = new AnimationClip("run") { Length = 1f, WrapMode = ClipWrapMode.Loop };
        player.Play(player.GetOrCreateState(run), 0f);
        // This state exists but is never played, and its clip must stay out of the result.
        player.GetOrCreateState(new AnimationClip("unplayed"));

        Assert.Equal(["idle", "hit", "run"], CommonHelper.GetAnimationClips(go).Select(c => c.Name));
    }
}
