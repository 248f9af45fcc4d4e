/*
 * Tests the small components placed on effect objects: delayed showing, timed destruction, facing
 * the camera and inner groups. The timed ones run on a HeadlessHost stepped in tenths of a second,
 * so expected frames follow from the delay. The group tests fill the stored arrays of
 * KvEffectInnerGroup by hand and call OnValidate or the switching methods, which work from a map
 * built out of those arrays.
 */
using Kelvarn.Effect;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Client.Tests.Effects;

public class EffectObjectBehaviourTests
{
    [Fact]
    public void A_delayed_child_shows_once_after_its_delay_and_delays_again_when_enabled_again()
    {
        using var host = new HeadlessHost();
        var effect = new GameObject("effect");
        var child = new GameObject("late");
        child.Transform.SetParent(effect.Transform, false);
        var grand = new GameObject("spark");
        grand.Transform.SetParent(child.Transform, false);
        // As a template copy does: the fields are set before the object first shows.
        child.SetActive(false);
        var delay = child.AddComponent<SfxDelay>();
        delay.delayTime = 0.5f;
        // Activation starts the delay, and the component at once switches off its object and the
        // child below it, so both report inactive right after this call.
        child.SetActive(true);
        Assert.False(child.ActiveSelf);
        Assert.False(grand.ActiveSelf);

        var shownAt = -1;
        // At 0.1 s a frame the 0.5 s delay ends on frame 5. The remaining frames show that the
        // object stays visible and is not delayed a second time.
        for (var frame = 1; frame <= 30; frame++)
        {
            host.Step(0.1f);
            if (shownAt < 0 && child.ActiveSelf)
            {
                shownAt = frame;
            }
        }
        Assert.Equal(5, shownAt);
        Assert.True(child.ActiveSelf && grand.ActiveSelf && delay.isDelayActive);

        // Switching the object off clears isDelayActive, which is what lets the next activation
        // start a new delay.
        child.SetActive(false);
        Assert.False(delay.isDelayActive);
        child.SetActive(true);
        Assert.False(child.ActiveSelf);
        host.RunFrames(6, 0.1f);
        Assert.True(child.ActiveSelf);
    }

    /// <summary>
    /// After 2 frames 0.2 s have passed, short of 0.3; after 5 frames 0.5 s have, well beyond it.
    /// The second object keeps the component's default time and must survive.
    /// </summary>
    [Fact]
    public void A_destroy_component_removes_its_object_after_its_time()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("burst");
        go.AddComponent<SfxDestroy>().destoryTime = 0.3f;
        var kept = new GameObject("kept");
        kept.AddComponent<SfxDestroy>();
        host.RunFrames(2, 0.1f);
        Assert.True(EngineObject.IsAlive(go));
        host.RunFrames(3, 0.1f);
        Assert.False(EngineObject.IsAlive(go));
        Assert.True(EngineObject.IsAlive(kept));
    }

    [Theory]
    [InlineData(NormalDir.PositiveX, 1f, 0f, 0f)]
    [InlineData(NormalDir.PositiveY, 0f, 1f, 0f)]
    [InlineData(NormalDir.PositiveZ, 0f, 0f, 1f)]
    [InlineData(NormalDir.NegativeX, -1f, 0f, 0f)]
    [InlineData(NormalDir.NegativeY, 0f, -1f, 0f)]
    [InlineData(NormalDir.NegativeZ, 0f, 0f, -1f)]
    public void The_chosen_axis_points_at_the_camera(NormalDir dir, float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("camera") { Tag = Tags.MainCamera };
        camera.AddComponent<Camera>();
        // The offset from quad to camera is (3, 3, -7), off all six axes, so no case can pass
        // without a rotation.
        camera.Transform.Position = new Vector3(4f, 3f, -6f);
        var go = new GameObject("quad");
        go.Transform.Position = new Vector3(1f, 0f, 1f);
        go.AddComponent<SfxFaceCamera>().normalDir = dir;
        host.Step();
        var axis = go.Transform.Rotation * new Vector3(x, y, z);
        var toCamera = (camera.Transform.Position - go.Transform.Position).Normalized;
        Assert.True(Vector3.Angle(axis, toCamera) < 0.05f, dir + ": " + axis);
    }

    [Fact]
    public void Validation_keeps_each_object_of_a_group_once_in_first_order()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a");
        var b = new GameObject("b");
        var group = new GameObject("effect").AddComponent<KvEffectInnerGroup>();
        // The three arrays describe consecutive runs: SceneMid owns the first 4 objects (b, a, b,
        // a) and UI the last one (a). Duplicates are dropped within a group only, so a stays in
        // both, and the counts shrink from 4, 1 to 2, 1.
        group.m_groupTypes = [KvEffectInnerGroupType.SceneMid, KvEffectInnerGroupType.UI];
        group.m_groupCounts = [4, 1];
        group.m_groupObjects = [b, a, b, a, a];
        group.OnValidate();
        Assert.Equal(new[] { b, a }, group.m_effectInnerGroupObjectArrayDictionary![KvEffectInnerGroupType.SceneMid]);
        Assert.Equal(new[] { b, a, a }, group.m_groupObjects);
        Assert.Equal(new[] { 2, 1 }, group.m_groupCounts);
        Assert.Equal(new[] { a }, group.m_effectInnerGroupObjectArrayDictionary[KvEffectInnerGroupType.UI]);

        // A count running past the stored objects ends the map there.
        var bad = new GameObject("bad").AddComponent<KvEffectInnerGroup>();
        bad.m_groupTypes = [KvEffectInnerGroupType.UI, KvEffectInnerGroupType.SceneHigh];
        // UI takes a, then SceneHigh asks for 5 objects with only b left. It gets no entry, so
        // switching it leaves b alone while UI still works.
        bad.m_groupCounts = [1, 5];
        bad.m_groupObjects = [a, b];
        bad.SetGroupActive(KvEffectInnerGroupType.SceneHigh, false);
        Assert.True(b.ActiveSelf);
        bad.SetGroupActive(KvEffectInnerGroupType.UI, false);
        Assert.False(a.ActiveSelf);

        var empty = new GameObject("plain").AddComponent<KvEffectInnerGroup>();
        empty.OnValidate();
        // With no group data the map is not created, so readers of this field must expect null.
        Assert.Null(empty.m_effectInnerGroupObjectArrayDictionary);
    }

    [Fact]
    public void A_copy_switches_its_own_objects_and_a_group_listed_twice_takes_the_later_value()
    {
        using var host = new HeadlessHost();
        var template = new GameObject("effect");
        var mid = new GameObject("mid");
        mid.Transform.SetParent(template.Transform, false);
        var group = template.AddComponent<KvEffectInnerGroup>();
        group.m_groupTypes = [KvEffectInnerGroupType.SceneMid];
        group.m_groupCounts = [2];
        // The null slot counts towards the run of 2 and must be skipped when the group is
        // switched.
        group.m_groupObjects = [mid, null];
        // Used once before copying, so the template has already built its map; the copy must still
        // switch its own child and not the template's.
        group.SetGroupActive(KvEffectInnerGroupType.SceneMid, true);

        var copy = EngineObject.Instantiate(template);
        var copyMid = copy.Transform.Find("mid")!.GameObject;
        // The pairs are applied in order, so the later false wins over the earlier true.
        copy.GetComponent<KvEffectInnerGroup>()!.SetGroupsActive(
            [KvEffectInnerGroupType.SceneMid, KvEffectInnerGroupType.SceneMid], [true, false]);
        Assert.False(copyMid.ActiveSelf);
        Assert.True(mid.ActiveSelf);
    }
}
