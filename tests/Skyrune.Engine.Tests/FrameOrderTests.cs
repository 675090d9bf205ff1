/*
 * Pins down the order in which a frame calls its components and when changes made during a frame
 * take effect. Probes write entries such as "A.Update@2" to a log, and their hooks (OnStart,
 * OnUpdate, OnLate) create, destroy or load from inside a running frame. The log is then compared
 * entry by entry: starts come first, then updates, then late updates, then the removal of
 * destroyed objects. A requested scene change also waits until the end of the frame.
 */
using System.Numerics;

namespace Skyrune.Engine.Tests;

public class FrameOrderTests
{
    [Fact]
    public void Start_runs_once_before_the_first_update_then_update_and_late_update_every_frame()
    {
        var rig = new Rig();
        rig.Add("A");
        rig.Add("B");
        rig.Backend.Run(2);
        // Each phase finishes for both objects before the next begins, so B has started before A
        // first updates.
        Assert.Equal(new[]
        {
            "A.Start@1", "B.Start@1", "A.Update@1", "B.Update@1", "A.Late@1", "B.Late@1",
            "A.Update@2", "B.Update@2", "A.Late@2", "B.Late@2",
        }, rig.Log);
    }

    [Fact]
    public void Inactive_objects_and_disabled_components_are_skipped_and_start_when_they_first_run()
    {
        var rig = new Rig();
        var a = rig.Add("A");
        var b = rig.Add("B");
        a.Owner.SetActive(false);
        b.Enabled = false;
        rig.Backend.Run(1);
        Assert.Empty(rig.Log);
        a.Owner.SetActive(true);
        b.Enabled = true;
        rig.Backend.Run(1);
        Assert.Equal(new[] { "A.Start@2", "B.Start@2", "A.Update@2", "B.Update@2", "A.Late@2", "B.Late@2" }, rig.Log);
    }

    [Theory]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("Late")]
    public void Objects_made_during_a_frame_first_run_on_the_next_one(string phase)
    {
        var rig = new Rig();
        var maker = rig.Add("M");
        // Built with the constructor, not through the scene, so the template itself gets no
        // callbacks; only its copy does.
        var template = new SceneObject("T");
        template.AddComponent(new Probe("T", rig.Log));
        var parent = rig.Scene.Create("Parent");
        Action<Probe> make = p =>
        {
            // The update and late hooks run in each frame, so without this guard frame 2 would
            // make more objects.
            if (p.Time.FrameCount != 1) return;
            rig.Add("N");
            // A copy placed under a parent that is already in the scene must join it once.
            rig.Scene.Instantiate(template, Vector3.Zero, parent);
        };
        if (phase == "Start") maker.OnStart = make;
        else if (phase == "Update") maker.OnUpdate = make;
        else maker.OnLate = make;

        rig.Backend.Run(2);
        Assert.DoesNotContain(rig.Frame(1), l => l.StartsWith("N.") || l.StartsWith("T."));
        // Exact lists catch a copy that joined twice, as T would then update twice. The log shows
        // "T" because the probe keeps its label while the copied object is renamed.
        Assert.Equal(new[] { "M.Update@2", "N.Update@2", "T.Update@2" }, rig.Frame(2).Where(l => l.Contains(".Update")));
        Assert.Equal(new[] { "N.Start@2", "T.Start@2" }, rig.Frame(2).Where(l => l.Contains(".Start")));
        Assert.Equal("T(Clone)", parent.Children.Single().Name);
    }

    [Fact]
    public void A_destroyed_object_gets_no_further_callbacks_that_frame_and_is_removed_at_its_end()
    {
        var rig = new Rig();
        var killer = rig.Add("K");
        var victim = rig.Add("V");
        var child = rig.Add("C", parent: victim.Owner);
        var self = rig.Add("S");
        // K was added first, so V and its child C are destroyed before their turn and have no
        // update in frame 2. S destroys itself in its own update, which is already logged, and
        // loses only the late one.
        killer.OnUpdate = p => { if (p.Time.FrameCount == 2) p.Scene.Destroy(victim.Owner); };
        self.OnUpdate = p => { if (p.Time.FrameCount == 2) p.Scene.Destroy(p.Owner); };
        killer.OnLate = p =>
        {
            // Still listed until the end of the frame, but no longer found.
            if (p.Time.FrameCount == 2) Assert.Null(p.Scene.Find("V"));
        };

        rig.Backend.Run(3);
        // Destroy callbacks follow the late updates, with the parent V before its child C.
        Assert.Equal(new[] { "K.Update@2", "S.Update@2", "K.Late@2", "V.Destroy@2", "C.Destroy@2", "S.Destroy@2" }, rig.Frame(2));
        Assert.Equal(new[] { "K.Update@3", "K.Late@3" }, rig.Frame(3));
        Assert.DoesNotContain(rig.Scene.AllObjects, o => o.Name is "V" or "C" or "S");
        Assert.True(victim.Owner.IsDestroyed && child.Owner.IsDestroyed);
    }

    [Fact]
    public void A_scene_load_keeps_survivors_untouched_and_destroys_the_rest()
    {
        // Declared ahead of the rig because the builder of scene "Two", passed to its constructor,
        // writes to both variables.
        var log = new List<string>();
        Collider2D? zone = null;
        var rig = new Rig(
            ("One", s => { }),
            ("Two", s =>
            {
                var z = s.Create("Zone");
                z.AddComponent(new Probe("Zone", log));
                zone = z.AddComponent(new BoxCollider2D(Vector2.One));
            }));
        var keeper = rig.Scene.Create("Keeper");
        keeper.AddComponent(new Probe("Keeper", log));
        keeper.AddComponent(new Rigidbody2D());
        keeper.AddComponent(new CircleCollider2D(0.2f));
        keeper.DontDestroyOnLoad();
        // Kid is not marked itself; it survives as a child of Keeper, even though it was attached
        // after the mark was set.
        var kid = rig.Scene.Create("Kid", parent: keeper);
        kid.AddComponent(new Probe("Kid", log));
        var other = rig.Scene.Create("Other");
        other.AddComponent(new Probe("Other", log));

        rig.Backend.Run(1);
        rig.Host.LoadScene("Two");
        // The first of these frames still belongs to the old scene and ends with the change, hence
        // Other.Destroy@2. The second is the new scene's first, where Keeper and Zone overlap at
        // the origin.
        rig.Backend.Run(2);

        var two = rig.Host.CurrentScene!;
        Assert.Equal("Two", two.Name);
        Assert.Same(two, keeper.Scene);
        Assert.Same(two, kid.Scene);
        // Survivors are listed ahead of what the new scene builds.
        Assert.Equal(new[] { "Keeper", "Kid", "Zone" }, two.AllObjects.Select(o => o.Name));
        Assert.Single(log, "Keeper.Start@1");
        Assert.Contains("Other.Destroy@2", log);
        Assert.DoesNotContain(log, l => l.StartsWith("Keeper.Destroy") || l.StartsWith("Kid.Destroy"));
        // The survivor's collider works in the new scene.
        Assert.Contains("Keeper.Enter:Zone@3", log);
        Assert.Contains(zone!, two.Physics.Colliders);
    }

    [Fact]
    public void The_last_scene_request_of_a_frame_wins()
    {
        var built = new List<string>();
        var rig = new Rig(("A", _ => built.Add("A")), ("B", _ => built.Add("B")), ("C", _ => built.Add("C")));
        var p = rig.Add("P");
        p.OnUpdate = q => { if (q.Time.FrameCount == 1) { q.Host.LoadScene("B"); q.Host.LoadScene("C"); } };
        // Both requests were made in the update of this frame, yet the late update still sees the
        // old scene.
        p.OnLate = q => { if (q.Time.FrameCount == 1) Assert.Equal("A", q.Host.CurrentScene!.Name); };
        rig.Backend.Run(1);
        // "A" is built when the rig starts. "B" is never built, so a replaced request costs
        // nothing and has no side effects.
        Assert.Equal(new[] { "A", "C" }, built);
        Assert.Equal("C", rig.Host.CurrentScene!.Name);
        // An unknown name is rejected at the request itself, not at the end of a frame.
        Assert.Throws<ArgumentException>(() => rig.Host.LoadScene("Nowhere"));
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_frame_goes_on_unless_errors_are_strict()
    {
        var rig = new Rig();
        rig.Host.StrictErrors = false;
        // Bad is added before Good, so its exception comes first and Good's update shows that the
        // loop went on.
        var bad = rig.Add("Bad");
        rig.Add("Good");
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        rig.Backend.Run(1);
        Assert.Contains("Good.Update@1", rig.Log);
        Assert.Contains(((DebugLog)rig.Host.Log).Lines, l => l.Contains("boom"));
        rig.Host.StrictErrors = true;
        // In strict mode the same exception leaves the frame and reaches the caller with its own
        // type.
        Assert.Throws<InvalidOperationException>(() => rig.Backend.Run(1));
    }
}
