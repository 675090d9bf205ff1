using System.Globalization;
using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// The player's settings, kept in the preferences: master, music and effects volume (0 to 100), mute,
/// full screen, and the keys of the four flight actions. Arrows and Space are the first layout by default;
/// W A S D always work as a second one, unless a key of theirs is bound to another action.
/// </summary>
public static class Configuracoes
{
    public enum Acao { Esquerda, Direita, Centro, Ventilador }

    public const string KeyVolumeGeral = "VolumeGeral", KeyVolumeMusica = "VolumeMusica", KeyVolumeEfeitos = "VolumeEfeitos";
    public const string KeyMudo = "Mudo", KeyTelaCheia = "TelaCheia";
    public const int PassoVolume = 10;

    public static readonly Acao[] Acoes = { Acao.Esquerda, Acao.Direita, Acao.Centro, Acao.Ventilador };
    private static readonly Key[] Padrao = { Key.Left, Key.Right, Key.Down, Key.Space };
    private static readonly Key[] SegundoLayout = { Key.A, Key.D, Key.S, Key.W };
    /// <summary>Keys with a meaning of their own everywhere: never bound to an action.</summary>
    private static readonly Key[] Reservadas = { Key.Escape, Key.P, Key.M, Key.F11, Key.Enter, Key.Tab, Key.Backspace, Key.None };

    private static IPreferences Prefs => GlobalScript.Host?.Preferences ?? throw new InvalidOperationException("No host.");

    public static string NomeAcao(Acao a) => a switch
    {
        Acao.Esquerda => "Left lane",
        Acao.Direita => "Right lane",
        Acao.Centro => "Centre lane",
        _ => "Fan on / off",
    };

    // Read every frame by the flight keys: the preference names are made once, not per read.
    private static readonly string[] chavesTecla = Array.ConvertAll(Enum.GetNames<Acao>(), n => "Tecla" + n);

    private static string ChaveTecla(Acao a) => chavesTecla[(int)a];

    // Volumes, as whole percents in steps of ten.
    public static int GetVolume(string key) => Math.Clamp(Prefs.GetInt(key, 100), 0, 100);
    public static void SetVolume(string key, int percent) => Prefs.SetInt(key, Math.Clamp(percent, 0, 100));
    public static void MudarVolume(string key, int passos) => SetVolume(key, (GetVolume(key) / PassoVolume + passos) * PassoVolume);

    public static bool GetMudo() => Prefs.GetString(KeyMudo, "N") == "S";
    public static void SetMudo(bool mudo) => Prefs.SetString(KeyMudo, mudo ? "S" : "N");

    /// <summary>Puts the stored levels into the host's mix.</summary>
    public static void Aplicar(GameHost host)
    {
        var mix = host.AudioMix;
        mix.Master = GetVolume(KeyVolumeGeral) / 100f;
        mix.Music = GetVolume(KeyVolumeMusica) / 100f;
        mix.Effects = GetVolume(KeyVolumeEfeitos) / 100f;
        mix.Muted = GetMudo();
    }

    public static string TextoVolume(int percent) => percent.ToString(CultureInfo.InvariantCulture) + "%";

    // Keys.
    public static Key GetTecla(Acao a)
    {
        var texto = Prefs.GetString(ChaveTecla(a), "");
        return Enum.TryParse<Key>(texto, out var k) && Enum.IsDefined(k) && !Reservadas.Contains(k) ? k : Padrao[(int)a];
    }

    public static bool PodeUsar(Key k) => !Reservadas.Contains(k);

    /// <summary>Binds a key to an action; an action that had that key gets this action's old key. False for a reserved key.</summary>
    public static bool SetTecla(Acao a, Key k)
    {
        if (!PodeUsar(k)) return false;
        var antiga = GetTecla(a);
        foreach (var outra in Acoes)
            if (outra != a && GetTecla(outra) == k) Prefs.SetString(ChaveTecla(outra), antiga.ToString());
        Prefs.SetString(ChaveTecla(a), k.ToString());
        return true;
    }

    public static void RestaurarTeclas()
    {
        foreach (var a in Acoes) Prefs.DeleteKey(ChaveTecla(a));
    }

    /// <summary>Whether the action's key (of either layout) went down this frame.</summary>
    public static bool Pressionou(InputState input, Acao a)
        => input.GetKeyDown(GetTecla(a)) || (SegundaTecla(a) is { } segunda && input.GetKeyDown(segunda));

    /// <summary>The action's key of the second layout; none when the player gave it to another action, whose key it then is alone.</summary>
    public static Key? SegundaTecla(Acao a)
    {
        var segunda = SegundoLayout[(int)a];
        foreach (var outra in Acoes)
            if (outra != a && GetTecla(outra) == segunda) return null;
        return segunda;
    }

    public static string NomeTecla(Key k) => k switch
    {
        Key.Left => "\u2190", Key.Right => "\u2192", Key.Up => "\u2191", Key.Down => "\u2193",
        Key.Space => "Space", Key.Control => "Ctrl", Key.PageUp => "Page Up", Key.PageDown => "Page Down",
        >= Key.D0 and <= Key.D9 => ((int)(k - Key.D0)).ToString(CultureInfo.InvariantCulture),
        _ => k.ToString(),
    };

    /// <summary>The action's name on the settings screen, with its second-layout key while that key is in force.</summary>
    public static string RotuloAcao(Acao a) => SegundaTecla(a) is { } k ? NomeAcao(a) + "  \u00B7 " + NomeTecla(k) : NomeAcao(a);
}
