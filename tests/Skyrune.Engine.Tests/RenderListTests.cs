/*
 * Scenes built in memory are turned into a render list by BuildRenderList, and the tests check
 * that list's contents, order and pixel values without drawing anything. Each test makes its own
 * Rig, fills the scene with objects and components, then reads the World, Particles, Sky or UI
 * parts of the result. World entries keep scene units and go through WorldToScreen, while UI
 * entries are already in pixels. A list is a result of the moment it was built, so a test that
 * changes the scene builds another.
 */
using System.Numerics;

namespace Skyrune.Engine.Tests;

public class RenderListTests
{
    /// <summary>
    /// Four pixels at four pixels per unit make a sprite one unit wide, so the size expected in the
    /// list equals the object's LocalScale. The 64 bytes are 4 x 4 pixels of four bytes.
    /// </summary>
    private static readonly Sprite Square = new("square", new Texture(4, 4, new byte[64]), pixelsPerUnit: 4);

    private static SceneObject SpriteAt(Scene s, string name, float x, float y, int order, bool enabled = true)
    {
        var o = s.Create(name);
        o.Position = new Vector3(x, y, 0);
        o.AddComponent(new SpriteRenderer(Square, order) { Enabled = enabled });
        return o;
    }

    [Fact]
    public void World_sprites_come_by_sorting_order_then_scene_order_and_hidden_or_far_ones_are_left_out()
    {
        var rig = new Rig();
        rig.Host.ScreenSize = new Vector2(540, 960);
        var s = rig.Scene;
        var cam = s.Create("Main Camera", "MainCamera");
        cam.AddComponent(new Camera { OrthographicSize = 5 });
        cam.Position = new Vector3(0, 100, -10);
        // Made first but expected last, since order 5 beats creation order. The two sprites at -1
        // tie, and there the order of creation decides.
        SpriteAt(s, "front", 0, 100, 5);
        SpriteAt(s, "back-first", 1, 101, -1);
        SpriteAt(s, "back-second", -1, 99, -1);
        SpriteAt(s, "hidden", 0, 100, 0, enabled: false);
        SpriteAt(s, "inactive", 0, 100, 0).SetActive(false);
        // With the camera at y = 100 and a half height of 5, the view spans y from 95 to 105, so a
        // one-unit sprite at 80 lies wholly outside.
        SpriteAt(s, "below the view", 0, 80, 0);
        var turned = SpriteAt(s, "turned", 2, 102, 0);
        turned.Rotation = 30;
        turned.LocalScale = new Vector2(-2, 1);

        var list = rig.Backend.BuildRenderList();
        Assert.Equal(new[] { "back-first", "back-second", "turned", "front" }, list.World.Select(w => w.Source.Name));
        var t = list.World[2];
        Assert.Equal(new Vector2(2, 102), t.Position);
        Assert.Equal(new Vector2(-2, 1), t.Size);
        Assert.Equal(30, t.Rotation);
        // 5 units above and below the centre fill 960 pixels.
        Assert.Equal(96, list.PixelsPerUnit);
        // The sprite is 2 units right of and above the camera, and 2 x 96 = 192 pixels from the
        // screen's centre at (270, 480).
        Assert.Equal(new Vector2(270 + 192, 480 + 192), list.WorldToScreen(t.Position));
    }

    [Fact]
    public void Particles_the_sky_and_a_scene_without_a_camera()
    {
        var rig = new Rig();
        var s = rig.Scene;
        var sky = new SkyMaterial("sky", new Texture(2, 2, new byte[16]));
        sky.SetFloat("_Rotation", 42);
        s.Skybox = sky;
        var emitter = s.Create("Smoke");
        emitter.AddComponent(new ParticleSystem { EmissionRate = 600, StartLifetime = 5, SortingOrder = 3 });
        SpriteAt(s, "sprite", 0, 0, 4);
        // Particles exist only once frames have run. At 600 a second with a life of 5 seconds, two
        // frames emit some and none has died yet.
        rig.Backend.Run(2);

        var list = rig.Backend.BuildRenderList();
        Assert.Same(sky, list.Sky);
        Assert.Equal(42, list.SkyRotation);
        Assert.False(list.HasCamera);
        // Without a camera no world entry is made, although a sprite and live particles exist; the
        // sky is still filled in.
        Assert.Empty(list.World);

        var cam = s.Create("Main Camera", "MainCamera");
        cam.AddComponent(new Camera());
        // No frame runs in between, so the camera alone makes the world entries appear. Order 3
        // puts the particles before the sprite at 4.
        list = rig.Backend.BuildRenderList();
        Assert.Equal(new[] { WorldDrawKind.Particles, WorldDrawKind.Sprite }, list.World.Select(w => w.Kind));
        var ps = list.World[0];
        Assert.Equal(emitter.GetComponent<ParticleSystem>()!.AliveCount, ps.ParticleCount);
        Assert.True(ps.ParticleCount > 0);
        Assert.Equal(list.Particles.Count, ps.ParticleCount);
    }

    [Fact]
    public void UI_comes_canvas_by_canvas_in_hierarchy_order_in_game_view_pixels()
    {
        var rig = new Rig();
        rig.Host.ScreenSize = new Vector2(540, 960);
        var s = rig.Scene;
        // This canvas is made first, yet its sorting order of 10 puts its label after the whole of
        // the canvas with the default order.
        var top = s.Create("Top Canvas");
        top.AddComponent(new Canvas { SortingOrder = 10 });
        var topText = s.Create("Top label", parent: top);
        topText.AddComponent(new UIText { Text = "over all" });
        var canvas = s.Create("Canvas");
        canvas.AddComponent(new Canvas());
        var a = s.Create("A", parent: canvas);
        a.AddComponent(new UIImage { AnchoredPosition = new Vector2(100, 200), Size = new Vector2(300, 100), CornerRadius = 20 });
        var b = s.Create("B", parent: canvas);
        b.AddComponent(new UIText { Text = "B", FontSize = 60 });
        var hiddenPanel = s.Create("Hidden", parent: canvas);
        hiddenPanel.AddComponent(new UIImage());
        s.Create("Hidden child", parent: hiddenPanel).AddComponent(new UIText { Text = "never" });
        hiddenPanel.SetActive(false);
        s.Create("Blank", parent: canvas).AddComponent(new UIText { Text = "" });
        // Made last, but a child of A: drawn right after A, at A's centre plus its own offset.
        var a1 = s.Create("A1", parent: a);
        a1.AddComponent(new UIInputField { AnchoredPosition = new Vector2(0, -40), Placeholder = "name", IsFocused = true });
        s.Create("Switched off", parent: canvas).AddComponent(new UIImage { Enabled = false });

        var list = rig.Backend.BuildRenderList();
        Assert.Equal(new[] { "A", "A1", "B", "Top label" }, list.UI.Select(u => u.Source.Owner.Name));
        var img = list.UI[0];
        // The 540 x 960 screen halves canvas units: the offset (100, 200) becomes (50, 100) from
        // the centre, and size, corner radius and font size shrink by the same factor.
        Assert.Equal(new Vector2(270 + 50, 480 + 100), img.Center);
        Assert.Equal(new Vector2(150, 50), img.Size);
        Assert.Equal(10, img.CornerRadius);
        var field = list.UI[1];
        Assert.Equal(new Vector2(320, 580 - 20), field.Center);
        Assert.True(field.IsPlaceholder && field.ShowCaret);
        Assert.Equal("name", field.Text);
        Assert.Equal(30, list.UI[2].FontSize);
    }
}
