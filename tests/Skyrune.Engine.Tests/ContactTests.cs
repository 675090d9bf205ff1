/*
 * Checks contact callbacks and ray queries of the 2D physics by running frames on a Rig and
 * reading its log. Contact tests place colliders, run frames and count entries of the form
 * "Ball.Enter:Wall@1", where the number is the frame. Moves and switches made between frames take
 * effect in the next one, so the number of frames run between two steps is part of each test. Ray
 * tests need no frames: they query the scene's physics directly and compare the hit order.
 */
using System.Numerics;

namespace Skyrune.Engine.Tests;

public class ContactTests
{
    /// <summary>
    /// A ball with a body, radius 0.5, and a 1 by 1 wall without one. The ball starts at x = -5,
    /// clear of the wall, so no contact exists until a test moves something.
    /// </summary>
    private sealed class Field
    {
        public readonly Rig Rig = new();
        public readonly Probe Ball, Wall;
        public readonly Collider2D BallShape, WallShape;

        public Field()
        {
            Ball = Rig.Add("Ball");
            Ball.Owner.AddComponent(new Rigidbody2D());
            BallShape = Ball.Owner.AddComponent(new CircleCollider2D(0.5f));
            Ball.Owner.Position = new Vector3(-5, 0, 0);
            Wall = Rig.Add("Wall");
            WallShape = Wall.Owner.AddComponent(new BoxCollider2D(new Vector2(1, 1)));
        }

        /// <summary>
        /// Counts over the whole log, so the numbers expected by the tests are running totals, not
        /// counts per step.
        /// </summary>
        public int Enters => Rig.Log.Count(l => l.StartsWith("Ball.Enter:Wall"));

        /// <summary>Runs frames, calling the step before each.</summary>
        public void Run(int frames, Action<int>? before = null)
        {
            for (var i = 0; i < frames; i++) { before?.Invoke(i); Rig.Backend.Frame(); }
        }
    }

    [Fact]
    public void Enter_fires_once_per_contact_on_both_sides_and_again_after_leaving()
    {
        var f = new Field();
        f.Ball.Owner.Position = Vector3.Zero;
        f.Run(5);
        // Five frames of overlap still give one entry, because a lasting contact is not reported
        // again.
        Assert.Equal(1, f.Enters);
        Assert.Single(f.Rig.Log, "Wall.Enter:Ball@1");
        f.Ball.Owner.Position = new Vector3(5, 0, 0);
        // The frame in between is needed: contacts are looked for when a frame runs, so without it
        // the ball would never be seen apart from the wall. At 0.9 it then overlaps by 0.1, since
        // the reaches add up to 1.
        f.Run(1);
        f.Ball.Owner.Position = new Vector3(0.9f, 0, 0); // touching the edge again
        f.Run(3);
        Assert.Equal(2, f.Enters);
    }

    [Fact]
    public void Contacts_are_found_whatever_moved_the_objects()
    {
        var f = new Field();
        // The wall moves onto the resting ball; a turned wall still hits by its real outline.
        f.Run(1);
        f.Wall.Owner.Rotation = 45;
        // The ball's right edge is at -4.5 and the wall's centre at -3.81. Turned, the corner
        // reaches about -4.517 and overlaps; unturned, the side would end at -4.31 and miss.
        f.Wall.Owner.Position = new Vector3(-5 + 0.5f + 0.69f, 0, 0); // corner of the diamond reaches 0.707 out
        f.Run(1);
        Assert.Equal(1, f.Enters);
    }

    public static TheoryData<string> Interruptions => new()
    {
        "collider disabled for a frame", "collider disabled and enabled within one frame",
        "object inactive for a frame", "object deactivated and activated within one frame",
        "body's collider disabled within one frame",
    };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void A_collider_that_drops_out_gives_a_fresh_contact_when_it_comes_back(string how)
    {
        var f = new Field();
        f.Ball.Owner.Position = Vector3.Zero;
        f.Run(2);
        // The cases without a frame in between end in the same state they began in, so comparing
        // states from frame to frame would miss them. The pair has to be forgotten at the switch
        // itself.
        switch (how)
        {
            case "collider disabled for a frame":
                f.WallShape.Enabled = false; f.Run(1); f.WallShape.Enabled = true; break;
            case "collider disabled and enabled within one frame":
                f.WallShape.Enabled = false; f.WallShape.Enabled = true; break;
            case "object inactive for a frame":
                f.Wall.Owner.SetActive(false); f.Run(1); f.Wall.Owner.SetActive(true); break;
            case "object deactivated and activated within one frame":
                f.Wall.Owner.SetActive(false); f.Wall.Owner.SetActive(true); break;
            case "body's collider disabled within one frame":
                f.BallShape.Enabled = false; f.BallShape.Enabled = true; break;
        }
        f.Run(2);
        // One entry from before the interruption and one after it; the second frame must not add a
        // third.
        Assert.Equal(2, f.Enters);
    }

    [Fact]
    public void A_destroyed_collider_drops_its_pairs_and_a_newcomer_in_its_place_gets_its_own_contact()
    {
        var f = new Field();
        f.Ball.Owner.Position = Vector3.Zero;
        f.Run(2);
        f.Rig.Scene.Destroy(f.Wall.Owner);
        f.Run(1);
        // The newcomer has the old name and place, so Enters counts it too, and a total of 2 shows
        // that it did not inherit the old pair.
        var again = f.Rig.Add("Wall");
        again.Owner.AddComponent(new BoxCollider2D(Vector2.One));
        f.Run(2);
        Assert.Equal(2, f.Enters);
        Assert.DoesNotContain(f.WallShape, f.Rig.Scene.Physics.Colliders);
    }

    [Fact]
    public void A_collider_destroyed_by_an_earlier_callback_of_the_frame_gets_no_contact()
    {
        var f = new Field();
        f.Ball.Owner.Position = Vector3.Zero;
        // Updates run before contacts are reported, so the wall is already marked as destroyed
        // although it overlapped the ball when the frame began.
        f.Ball.OnUpdate = p => p.Scene.Destroy(f.Wall.Owner);
        f.Run(1);
        Assert.Equal(0, f.Enters);
        Assert.DoesNotContain(f.Rig.Log, l => l.StartsWith("Wall.Enter"));
    }

    [Fact]
    public void Only_pairs_with_a_body_count_and_colliders_of_one_body_never_touch_each_other()
    {
        // A and B overlap at the origin but neither has a body. Top and Basket overlap as well,
        // but both belong to the body of their parent Balloon, kept 10 units away at first.
        var rig = new Rig();
        var a = rig.Add("A");
        a.Owner.AddComponent(new BoxCollider2D(Vector2.One));
        var b = rig.Add("B");
        b.Owner.AddComponent(new BoxCollider2D(Vector2.One));
        var balloon = rig.Add("Balloon");
        balloon.Owner.AddComponent(new Rigidbody2D());
        balloon.Owner.Position = new Vector3(10, 0, 0);
        var top = rig.Add("Top", parent: balloon.Owner);
        top.Owner.AddComponent(new CircleCollider2D(0.5f));
        var basket = rig.Add("Basket", parent: balloon.Owner);
        basket.Owner.AddComponent(new BoxCollider2D(Vector2.One));
        rig.Backend.Run(2);
        Assert.DoesNotContain(rig.Log, l => l.Contains(".Enter:"));

        // A child's collider of the body meets A: the child is told, the body's own object is not.
        balloon.Owner.Position = Vector3.Zero;
        rig.Backend.Run(1);
        Assert.Contains("Top.Enter:A@3", rig.Log);
        Assert.Contains("A.Enter:Top@3", rig.Log);
        Assert.DoesNotContain(rig.Log, l => l.StartsWith("Top.Enter:Basket") || l.StartsWith("A.Enter:B@"));
    }
}

/// <summary>
/// Covers the two query forms, which order their hits differently: by joining order under a screen
/// point, by distance along a ray.
/// </summary>
public class RaycastTests
{
    private static (Rig Rig, List<SceneObject> Objects) Stack()
    {
        var rig = new Rig();
        var cam = rig.Scene.Create("Main Camera", "MainCamera");
        cam.AddComponent(new Camera { OrthographicSize = 5 });
        cam.Position = new Vector3(0, 0, -10);
        var objects = new List<SceneObject>();
        // The names suggest depth, but each box lies at z = 0 and only creation order differs.
        // Along x they cover -0.5 to 0.5, -0.3 to 0.7, -0.7 to 0.3 and 2.5 to 3.5, so the first
        // three share x = 0.
        foreach (var (name, x) in new[] { ("Back", 0f), ("Middle", 0.2f), ("Front", -0.2f), ("Far", 3f) })
        {
            var o = rig.Scene.Create(name, "Zone");
            o.AddComponent(new BoxCollider2D(Vector2.One));
            o.Position = new Vector3(x, 0, 0);
            objects.Add(o);
        }
        return (rig, objects);
    }

    [Fact]
    public void A_screen_point_ray_yields_every_collider_under_the_point_in_the_order_they_joined_the_scene()
    {
        var (rig, objects) = Stack();
        var hits = new List<Collider2D>();
        var centre = new Vector2(540, 960);
        rig.Scene.Physics.RaycastScreenPoint(centre, hits);
        Assert.Equal(new[] { "Back", "Middle", "Front" }, hits.Select(h => h.Owner.Name));

        objects[1].SetActive(false);
        objects[0].GetComponent<BoxCollider2D>()!.Enabled = false;
        // The list is passed in again without clearing; the query replaces its contents, or the
        // three earlier hits would still be there.
        rig.Scene.Physics.RaycastScreenPoint(centre, hits);
        Assert.Equal(new[] { "Front" }, hits.Select(h => h.Owner.Name));

        // 3 world units right of centre is 3 * 1920 / 10 pixels.
        rig.Scene.Physics.RaycastScreenPoint(centre + new Vector2(3 * 192, 0), hits);
        Assert.Equal(new[] { "Far" }, hits.Select(h => h.Owner.Name));
    }

    [Fact]
    public void A_ray_with_a_direction_yields_the_nearest_first_within_its_reach()
    {
        var (rig, _) = Stack();
        var hits = new List<Collider2D>();
        // Coming from x = 10, the ray enters the boxes at 3.5, 0.7, 0.5 and 0.3, that is after
        // 6.5, 9.3, 9.5 and 9.7 units. A reach of 7 therefore leaves only Far.
        rig.Scene.Physics.RaycastAll(new Vector2(10, 0), -Vector2.UnitX, 100, hits);
        Assert.Equal(new[] { "Far", "Middle", "Back", "Front" }, hits.Select(h => h.Owner.Name));
        rig.Scene.Physics.RaycastAll(new Vector2(10, 0), -Vector2.UnitX, 7, hits);
        Assert.Equal(new[] { "Far" }, hits.Select(h => h.Owner.Name));
    }
}
