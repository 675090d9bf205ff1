/*
 * Turns a scene into flat lists that a renderer can draw without walking the scene itself. Build
 * resets the lists, copies the screen, sky and camera state, then makes one pass over the scene's
 * objects that adds sprites and particles and collects root canvases. World items are sorted after
 * that pass, and each canvas is then walked recursively to append its UI elements in drawing
 * order. The contents describe one frame only and are replaced by the next Build.
 */
using System.Numerics;

namespace Skyrune.Engine;

public enum WorldDrawKind { Sprite, Particles }

/// <summary>One world item: a sprite, or a particle system whose particles sit in <see cref="RenderList.Particles"/>.</summary>
public struct WorldDraw
{
    /// <summary>
    /// Decides which fields carry data: a Particles item sets the particle range and leaves the
    /// texture, position and size at their defaults, while a sprite leaves the range at zero.
    /// </summary>
    public WorldDrawKind Kind;
    public SceneObject Source;
    public int SortingOrder;
    /// <summary>Position in the scene's object list; breaks ties of sorting order.</summary>
    public int SceneOrder;
    public Texture? Texture;
    /// <summary>World position of the pivot.</summary>
    public Vector2 Position;
    /// <summary>World size; negative components mirror the picture.</summary>
    public Vector2 Size;
    public Vector2 Pivot;
    /// <summary>Degrees about z, counter-clockwise.</summary>
    public float Rotation;
    public Color Color;
    public Vector2 TextureOffset;
    /// <summary>
    /// Start of this system's contiguous run in RenderList.Particles; the run is ParticleCount
    /// entries long.
    /// </summary>
    public int FirstParticle;
    public int ParticleCount;
}

/// <summary>One live particle, in world units.</summary>
public struct ParticleDraw
{
    public Vector2 Position;
    public float Size;
    public Color Color;
}

/// <summary>FocusRing: the outline around the button that has the keyboard focus, drawn over it.</summary>
public enum UIDrawKind { Image, Text, InputField, FocusRing }

/// <summary>One UI element in game-view pixels (origin bottom-left, y up).</summary>
public struct UIDraw
{
    /// <summary>
    /// Only the fields that matter to this kind are filled in; the others keep their default
    /// values.
    /// </summary>
    public UIDrawKind Kind;
    public UIElement Source;
    public Vector2 Center;
    public Vector2 Size;
    public Color Color;
    public Sprite? Sprite;
    public bool PreserveAspect;
    /// <summary>In pixels.</summary>
    public float CornerRadius;
    public string Text;
    /// <summary>In pixels.</summary>
    public float FontSize;
    public TextAlign Align;
    public Color Shadow;
    public bool Bold;
    /// <summary>Input fields: the text is the placeholder (drawn faded).</summary>
    public bool IsPlaceholder;
    public bool ShowCaret;
    public Color BackgroundColor;
}

/// <summary>
/// What one frame would draw, extracted read-only from a scene: the sky, world sprites and particles
/// (by sorting order, then scene order; sprites outside the camera's view are left out) and UI elements
/// canvas by canvas in hierarchy order. Lists are reused from frame to frame.
/// </summary>
public sealed class RenderList
{
    /// <summary>
    /// List.Sort is not stable, so items with equal sorting order need the explicit comparison of
    /// scene order to keep their places from frame to frame.
    /// </summary>
    private static readonly Comparison<WorldDraw> WorldOrder = static (a, b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.SceneOrder.CompareTo(b.SceneOrder);
    private static readonly Comparison<Canvas> CanvasOrder = UISystem.CanvasOrder;

    private readonly List<Canvas> canvases = new(8);

    // Sized for a busy frame up front, so lists do not grow (and allocate) in the middle of a run.
    public List<WorldDraw> World { get; } = new(256);
    public List<ParticleDraw> Particles { get; } = new(2048);
    public List<UIDraw> UI { get; } = new(128);
    public Color ClearColor { get; private set; }
    public SkyMaterial? Sky { get; private set; }
    /// <summary>The sky's turn in degrees ("_Rotation").</summary>
    public float SkyRotation { get; private set; }
    public bool HasCamera { get; private set; }
    public Vector2 CameraPosition { get; private set; }
    /// <summary>Half the visible height in world units.</summary>
    public float CameraHalfHeight { get; private set; }
    public Vector2 ScreenSize { get; private set; }

    /// <summary>World point to game-view pixels (origin bottom-left, y up).</summary>
    public Vector2 WorldToScreen(Vector2 world)
    {
        var ppu = PixelsPerUnit;
        return new Vector2(ScreenSize.X * 0.5f + (world.X - CameraPosition.X) * ppu, ScreenSize.Y * 0.5f + (world.Y - CameraPosition.Y) * ppu);
    }

    /// <summary>
    /// A screen 1000 pixels high with a half height of 5 gives 100 pixels per unit. A half height
    /// of zero or less gives 0, which makes WorldToScreen return the screen centre for every point.
    /// </summary>
    public float PixelsPerUnit => CameraHalfHeight <= 0 ? 0 : ScreenSize.Y / (2f * CameraHalfHeight);

    /// <summary>
    /// Call this before reading any of the properties. Clearing a list keeps its capacity, so
    /// repeated builds reuse the same storage.
    /// </summary>
    public void Build(Scene scene)
    {
        World.Clear();
        Particles.Clear();
        UI.Clear();
        canvases.Clear();
        ScreenSize = scene.Host.ScreenSize;
        ClearColor = scene.ClearColor;
        Sky = scene.Skybox;
        SkyRotation = Sky?.GetFloat("_Rotation") ?? 0f;

        var cam = scene.MainCamera;
        HasCamera = cam != null && cam.IsActiveAndEnabled;
        // Without an active camera the position and half height are not updated, so check
        // HasCamera before relying on them. Sprites and particles are then skipped below, but
        // canvases are still collected.
        if (HasCamera)
        {
            var p = cam!.Owner.Position;
            CameraPosition = new Vector2(p.X, p.Y);
            CameraHalfHeight = cam.OrthographicSize;
        }

        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var comps = o.Components;
            for (var j = 0; j < comps.Count; j++)
            {
                switch (comps[j])
                {
                    case SpriteRenderer sr when HasCamera && sr.Enabled && sr.Sprite != null:
                        AddSprite(sr, i);
                        break;
                    case ParticleSystem ps when HasCamera && ps.Enabled:
                        AddParticles(ps, i);
                        break;
                    // Nested canvases are left out because AddUI reaches their objects from the
                    // root; listing them as well would draw their elements twice.
                    case Canvas c when c.Enabled && IsRootCanvas(o):
                        canvases.Add(c);
                        break;
                }
            }
        }
        // Sorting moves the items but not the Particles list, so the FirstParticle indices stay
        // valid.
        World.Sort(WorldOrder);

        // Canvases must be in order before the walk, since the UI list is never sorted afterwards:
        // later entries belong on top.
        canvases.Sort(CanvasOrder);
        for (var i = 0; i < canvases.Count; i++) AddUI(canvases[i].Owner, canvases[i]);
    }

    private static bool IsRootCanvas(SceneObject o)
    {
        // The search starts at the parent, so an object's own canvas does not count against it.
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.GetComponent<Canvas>() != null) return false;
        return true;
    }

    private void AddSprite(SpriteRenderer sr, int order)
    {
        var sprite = sr.Sprite!;
        var o = sr.Owner;
        var scale = o.WorldScale;
        // An explicit DrawSize replaces the sprite's natural size; the object's scale applies to
        // either one.
        var baseSize = sr.DrawSize ?? sprite.WorldSize;
        var size = new Vector2(baseSize.X * scale.X * (sr.FlipX ? -1 : 1), baseSize.Y * scale.Y);
        var p = o.Position;
        var pos = new Vector2(p.X, p.Y);
        // Cull with the bounding circle of the picture, whatever its pivot and turn.
        var reach = MathF.Abs(size.X) + MathF.Abs(size.Y);
        // Half the visible width follows from the screen's shape: a half height of 5 on 1600 x 800
        // pixels gives 10.
        var halfH = CameraHalfHeight;
        var halfW = ScreenSize.Y <= 0 ? halfH : halfH * ScreenSize.X / ScreenSize.Y;
        // Width plus height is never less than the diagonal, so the test is generous. A 2 x 1
        // sprite has a reach of 3 and, with a half width of 10, is dropped only when its pivot is
        // more than 13 units from the camera sideways.
        if (MathF.Abs(pos.X - CameraPosition.X) > halfW + reach || MathF.Abs(pos.Y - CameraPosition.Y) > halfH + reach) return;
        World.Add(new WorldDraw
        {
            Kind = WorldDrawKind.Sprite,
            Source = o,
            SortingOrder = sr.SortingOrder,
            SceneOrder = order,
            Texture = sprite.Texture,
            Position = pos,
            Size = size,
            Pivot = sprite.Pivot,
            Rotation = o.Rotation,
            Color = sr.Color,
            TextureOffset = sr.TextureOffset,
        });
    }

    /// <summary>
    /// Copies the live particles into the shared list and adds a single world item for the whole
    /// system, so they sort together. Unlike sprites, they are not tested against the camera's
    /// view.
    /// </summary>
    private void AddParticles(ParticleSystem ps, int order)
    {
        if (ps.AliveCount == 0) return;
        var first = Particles.Count;
        var span = ps.Particles;
        for (var k = 0; k < span.Length; k++)
        {
            ref readonly var p = ref span[k];
            if (!p.Alive) continue;
            // Share of the lifetime used up, which blends start colour into end colour: age 0.5 of
            // lifetime 2 gives 0.25. A lifetime of zero or less counts as finished, which avoids
            // dividing by zero.
            var t = p.Lifetime <= 0 ? 1f : Math.Clamp(p.Age / p.Lifetime, 0f, 1f);
            Particles.Add(new ParticleDraw { Position = p.Position, Size = p.Size, Color = Color.Lerp(ps.StartColor, ps.EndColor, t) });
        }
        // Avoids adding a world item with an empty particle range.
        if (Particles.Count == first) return;
        World.Add(new WorldDraw
        {
            Kind = WorldDrawKind.Particles,
            Source = ps.Owner,
            SortingOrder = ps.SortingOrder,
            SceneOrder = order,
            Color = Color.White,
            FirstParticle = first,
            ParticleCount = Particles.Count - first,
        });
    }

    /// <summary>
    /// Appends the object's own elements, then its children's, then any focus ring, so children
    /// draw over their parent. An inactive object ends the walk for its whole subtree, which is why
    /// ActiveSelf is enough here: Build has already checked the ancestors of the root.
    /// </summary>
    private void AddUI(SceneObject o, Canvas canvas)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return;
        var comps = o.Components;
        UIButton? ring = null;
        for (var j = 0; j < comps.Count; j++)
        {
            if (comps[j] is not UIElement e || !e.Enabled) continue;
            // The ring is only remembered here; adding it now would let the button's children
            // cover it.
            if (e is UIButton { ShowsFocus: true } focusedButton) ring = focusedButton;
            var scale = canvas.Scale;
            // Positions go through the canvas's own mapping, while sizes, radii and font sizes are
            // lengths and need only its scale.
            var center = canvas.CanvasToScreen(e.CanvasCenter);
            var size = e.Size * scale;
            switch (e)
            {
                case UIImage img:
                    UI.Add(new UIDraw
                    {
                        Kind = UIDrawKind.Image, Source = e, Center = center, Size = size, Color = img.Color,
                        Sprite = img.Sprite, PreserveAspect = img.PreserveAspect, CornerRadius = img.CornerRadius * scale, Text = "",
                    });
                    break;
                // Empty text adds no entry, unlike an empty input field, which still shows its
                // background and placeholder.
                case UIText txt when txt.Text.Length > 0:
                    UI.Add(new UIDraw
                    {
                        Kind = UIDrawKind.Text, Source = e, Center = center, Size = size, Color = txt.Color, Text = txt.Text,
                        FontSize = txt.FontSize * scale, Align = txt.Align, Shadow = txt.Shadow, Bold = txt.Bold,
                    });
                    break;
                case UIInputField field:
                    // Depends on the text alone, so a focused but empty field shows its
                    // placeholder and the caret together.
                    var placeholder = field.Text.Length == 0;
                    UI.Add(new UIDraw
                    {
                        Kind = UIDrawKind.InputField, Source = e, Center = center, Size = size, Color = field.TextColor,
                        BackgroundColor = field.BackgroundColor, Text = placeholder ? field.Placeholder : field.Text,
                        IsPlaceholder = placeholder, FontSize = field.FontSize * scale, Align = TextAlign.Center,
                        ShowCaret = field.IsFocused, CornerRadius = 16 * scale, Bold = false,
                    });
                    break;
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) AddUI(children[i], canvas);
        if (ring != null)
        {
            var scale = canvas.Scale;
            // The padding is added on all four sides. At scale 0.5 it is 7 pixels, so a 200 x 80
            // button gets a ring of 114 x 54 pixels with a corner radius of 80 * 0.3 * 0.5 + 7 =
            // 19. FontSize holds no text size here, as Text is empty; it scales with the canvas
            // but stays at 3 or more.
            var pad = 14 * scale;
            UI.Add(new UIDraw
            {
                Kind = UIDrawKind.FocusRing, Source = ring, Center = canvas.CanvasToScreen(ring.CanvasCenter),
                Size = ring.Size * scale + new Vector2(pad * 2, pad * 2), Color = Color.White,
                CornerRadius = MathF.Min(ring.Size.X, ring.Size.Y) * 0.3f * scale + pad, FontSize = MathF.Max(3, 9 * scale), Text = "",
            });
        }
    }
}
