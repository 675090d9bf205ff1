using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>Small helpers for building canvas elements in the scene builders (positions in reference pixels, y up).</summary>
public static class UiKit
{
    public static readonly Color Tinta = Color.FromHex(0x12304F);
    public static readonly Color Sombra = new(0.03f, 0.1f, 0.2f, 0.45f);
    public static readonly Color Verde = Color.FromHex(0x22C55E);
    public static readonly Color Azul = Color.FromHex(0x2563EB);
    public static readonly Color Laranja = Color.FromHex(0xF59E0B);
    public static readonly Color Rosa = Color.FromHex(0xEC4899);
    public static readonly Color Roxo = Color.FromHex(0x8B5CF6);
    public static readonly Color Ceu = Color.FromHex(0x0EA5E9);
    public static readonly Color Cartao = new(1f, 1f, 1f, 0.93f);

    public static SceneObject Canvas(Scene scene, string name = "Canvas", int order = 0)
    {
        var o = scene.Create(name);
        o.AddComponent(new Canvas { SortingOrder = order });
        return o;
    }

    public static SceneObject Grupo(Scene scene, SceneObject parent, string name, Vector2 pos, Vector2 size)
    {
        var o = scene.Create(name, parent: parent);
        o.AddComponent(new UIImage { AnchoredPosition = pos, Size = size, Color = Color.Clear });
        return o;
    }

    /// <summary>
    /// Makes a dialog's veil take every press that misses the dialog's own buttons: what shows dimmed under
    /// it must not act. Not in the focus order; the dialog's scope keeps keys to its own buttons.
    /// </summary>
    public static void TomarCliques(SceneObject veu, Vector2 size) => veu.AddComponent(new UIButton { Size = size, Focusable = false });

    /// <summary>An image: a sprite, or a plain (rounded) rectangle without one.</summary>
    public static UIImage Imagem(Scene scene, SceneObject parent, string name, Sprite? sprite, Vector2 pos, Vector2 size, Color color, float radius = 0)
        => scene.Create(name, parent: parent).AddComponent(new UIImage { Sprite = sprite, AnchoredPosition = pos, Size = size, Color = color, CornerRadius = radius });

    /// <summary>A panel: a rounded rectangle, or a sprite kept at its aspect.</summary>
    public static SceneObject Painel(Scene scene, SceneObject parent, string name, Vector2 pos, Vector2 size, Color color, float radius = 36, Sprite? sprite = null)
    {
        var image = Imagem(scene, parent, name, sprite, pos, size, color, radius);
        image.PreserveAspect = sprite != null;
        return image.Owner;
    }

    /// <summary>A centred bold text in a box of the given size, with a shadow of the given colour if any.</summary>
    public static UIText Rotulo(Scene scene, SceneObject parent, string name, string text, Vector2 pos, Vector2 size, float fontSize, Color color, Color? shadow = null)
        => scene.Create(name, parent: parent).AddComponent(new UIText
        {
            AnchoredPosition = pos,
            Size = size,
            Text = text,
            FontSize = fontSize,
            Color = color,
            Shadow = shadow ?? Color.Clear,
        });

    /// <summary>A one-line text as wide as asked and as tall as its font needs.</summary>
    public static UIText Texto(Scene scene, SceneObject parent, string name, Vector2 pos, string text, float fontSize, Color color,
        TextAlign align = TextAlign.Center, float width = 900, bool shadow = false, bool bold = true)
    {
        var t = Rotulo(scene, parent, name, text, pos, new Vector2(width, fontSize * 1.3f), fontSize, color, shadow ? Sombra : null);
        t.Align = align;
        t.Bold = bold;
        return t;
    }

    /// <summary>A flat pill-shaped button; its label is a child the caller adds.</summary>
    public static SceneObject Pilula(Scene scene, SceneObject parent, string name, Vector2 pos, Vector2 size, Color color, Action onClick)
    {
        var o = scene.Create(name, parent: parent);
        o.AddComponent(new UIImage { AnchoredPosition = pos, Size = size, Color = color, CornerRadius = size.Y / 2 });
        o.AddComponent(new UIButton { AnchoredPosition = pos, Size = size, OnClick = onClick });
        return o;
    }

    /// <summary>A rounded coloured button with a label (and optionally an icon left of it, or above a caption for round buttons).</summary>
    public static SceneObject Botao(Scene scene, SceneObject parent, string name, Vector2 pos, Vector2 size, Color color, Action onClick,
        string label = "", float fontSize = 56, Sprite? icon = null, float radius = -1)
    {
        var o = scene.Create(name, parent: parent);
        var r = radius < 0 ? MathF.Min(size.X, size.Y) * 0.3f : radius;
        // A darker lip under the face gives the button depth.
        var lip = scene.Create(name + "Base", parent: o);
        lip.AddComponent(new UIImage { AnchoredPosition = new Vector2(0, -10), Size = size, Color = Escurecer(color, 0.68f), CornerRadius = r });
        o.AddComponent(new UIButton { AnchoredPosition = pos, Size = size, OnClick = onClick });
        // The face is drawn after the lip: a child image on top of it.
        var face = scene.Create(name + "Face", parent: o);
        face.AddComponent(new UIImage { AnchoredPosition = Vector2.Zero, Size = size, Color = color, CornerRadius = r });
        var brilho = scene.Create(name + "Brilho", parent: o);
        brilho.AddComponent(new UIImage { AnchoredPosition = new Vector2(0, size.Y * 0.22f), Size = new Vector2(size.X - r, size.Y * 0.34f), Color = new Color(1, 1, 1, 0.16f), CornerRadius = r * 0.6f });
        var textX = 0f;
        if (icon != null)
        {
            var iconSize = MathF.Min(size.Y * 0.62f, 110);
            var iconX = label.Length == 0 ? 0 : -size.X / 2 + iconSize * 0.5f + 36;
            var ic = scene.Create(name + "Icone", parent: o);
            ic.AddComponent(new UIImage { AnchoredPosition = new Vector2(iconX, 0), Size = new Vector2(iconSize, iconSize), Sprite = icon, PreserveAspect = true, Color = Color.White });
            if (label.Length > 0) textX = iconSize * 0.4f;
        }
        if (label.Length > 0)
            Texto(scene, o, name + "Texto", new Vector2(textX, 0), label, fontSize, Color.White, width: size.X, shadow: true);
        return o;
    }

    public static Color Escurecer(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
