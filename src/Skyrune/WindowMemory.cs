using Skyrune.Engine;
using Skyrune.Engine.Raylib;

namespace Skyrune;

/// <summary>The window's place, size and full-screen state, kept in the preferences from one start to the next.</summary>
public static class WindowMemory
{
    public const string KeyX = "JanelaX", KeyY = "JanelaY", KeyLargura = "JanelaLargura", KeyAltura = "JanelaAltura";
    /// <summary>Shared with the settings screen's full-screen switch.</summary>
    public const string KeyTelaCheia = "TelaCheia";

    public static WindowPlacement? Load(IPreferences p)
    {
        if (!p.HasKey(KeyLargura) || !p.HasKey(KeyAltura))
            return p.GetString(KeyTelaCheia) == "S" ? new WindowPlacement(0, 0, 0, 0, true) : null;
        return new WindowPlacement(p.GetInt(KeyX), p.GetInt(KeyY), p.GetInt(KeyLargura), p.GetInt(KeyAltura), p.GetString(KeyTelaCheia) == "S");
    }

    public static void Save(IPreferences p, WindowPlacement w)
    {
        if (w.Width > 0 && w.Height > 0)
        {
            p.SetInt(KeyX, w.X);
            p.SetInt(KeyY, w.Y);
            p.SetInt(KeyLargura, w.Width);
            p.SetInt(KeyAltura, w.Height);
        }
        p.SetString(KeyTelaCheia, w.FullScreen ? "S" : "N");
    }
}
