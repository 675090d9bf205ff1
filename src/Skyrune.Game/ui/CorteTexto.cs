using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// Fits a text that comes from players (a nickname, a level name) into the room a label has, cutting it with an
/// ellipsis. The game has no font metrics at hand, so each character counts a rough width in ems of the label's
/// font, on the wide side, and a bold font a tenth more.
/// </summary>
public static class CorteTexto
{
    public const string Reticencias = "…";

    /// <summary>Rough width of <paramref name="texto"/> in reference pixels at that font size.</summary>
    public static float Largura(string texto, float fonte, bool negrito = false)
    {
        var ems = 0f;
        foreach (var c in texto) ems += Ems(c);
        return ems * fonte * (negrito ? 1.1f : 1f);
    }

    /// <summary>
    /// The text whole when it fits <paramref name="largura"/> reference pixels, otherwise as much as fits with
    /// an ellipsis (never cut inside a surrogate pair).
    /// </summary>
    public static string Caber(string texto, float largura, float fonte, bool negrito = false)
    {
        if (Largura(texto, fonte, negrito) <= largura) return texto;
        var n = Prefixo(texto, largura - Largura(Reticencias, fonte, negrito), fonte, negrito);
        return texto[..n].TrimEnd() + Reticencias;
    }

    /// <summary>Line height of a label, in units of its font size (as the painter spaces lines).</summary>
    public const float AlturaLinha = 1.15f;

    /// <summary>
    /// Fits a text that may run over several lines (an ad's) into a box: breaks it at spaces into lines no wider
    /// than <paramref name="largura"/> (a word longer than a line goes on over the next) at the largest font from
    /// <paramref name="maior"/> down to <paramref name="menor"/> whose lines fit <paramref name="altura"/>. At the
    /// smallest, the lines beyond the box are left out and the last shown ends with an ellipsis.
    /// </summary>
    public static (string Texto, float Fonte) Ajustar(string texto, float largura, float altura, float maior, float menor, bool negrito = false)
    {
        for (var fonte = maior; ; fonte = MathF.Max(menor, fonte * 0.9f))
        {
            var linhas = Linhas(texto, largura, fonte, negrito);
            var cabem = Math.Max(1, (int)(altura / (fonte * AlturaLinha)));
            if (linhas.Count <= cabem) return (string.Join('\n', linhas), fonte);
            if (fonte > menor) continue;
            linhas.RemoveRange(cabem, linhas.Count - cabem);
            var ultima = linhas[^1];
            linhas[^1] = ultima[..Prefixo(ultima, largura - Largura(Reticencias, fonte, negrito), fonte, negrito)].TrimEnd() + Reticencias;
            return (string.Join('\n', linhas), fonte);
        }
    }

    private static List<string> Linhas(string texto, float largura, float fonte, bool negrito)
    {
        var linhas = new List<string>();
        var espaco = Largura(" ", fonte, negrito);
        var linha = new System.Text.StringBuilder();
        foreach (var paragrafo in texto.Split('\n'))
        {
            var usada = 0f;
            foreach (var palavra in paragrafo.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var resto = palavra;
                while (resto.Length > 0)
                {
                    var w = Largura(resto, fonte, negrito);
                    if (linha.Length > 0 && usada + espaco + w <= largura) { linha.Append(' ').Append(resto); usada += espaco + w; break; }
                    if (linha.Length > 0 && w > largura)
                    {
                        // A word longer than a line (an address) begins where the line has room.
                        var cabe = Prefixo(resto, largura - usada - espaco, fonte, negrito);
                        if (cabe > 0) { linha.Append(' ').Append(resto, 0, cabe); resto = resto[cabe..]; }
                    }
                    if (linha.Length > 0) { linhas.Add(linha.ToString()); linha.Clear(); }
                    if (w <= largura) { linha.Append(resto); usada = w; break; }
                    var n = Math.Max(char.IsHighSurrogate(resto[0]) && resto.Length > 1 ? 2 : 1, Prefixo(resto, largura, fonte, negrito));
                    linhas.Add(resto[..n]);
                    resto = resto[n..];
                }
            }
            // Blank lines: one at most between paragraphs, none at the ends.
            if (linha.Length > 0 || linhas.Count > 0 && linhas[^1].Length > 0) linhas.Add(linha.ToString());
            linha.Clear();
        }
        if (linhas.Count > 0 && linhas[^1].Length == 0) linhas.RemoveAt(linhas.Count - 1);
        if (linhas.Count == 0) linhas.Add("");
        return linhas;
    }

    /// <summary>How many characters from the start fit <paramref name="largura"/>, never ending inside a surrogate pair.</summary>
    private static int Prefixo(string texto, float largura, float fonte, bool negrito)
    {
        var escala = fonte * (negrito ? 1.1f : 1f);
        var usada = 0f;
        var i = 0;
        while (i < texto.Length)
        {
            var par = char.IsHighSurrogate(texto[i]) && i + 1 < texto.Length && char.IsLowSurrogate(texto[i + 1]);
            var w = Ems(texto[i]) * escala;
            if (usada + w > largura) break;
            usada += w;
            i += par ? 2 : 1;
        }
        return i;
    }

    private static float Ems(char c) => c switch
    {
        'W' or 'M' or 'm' or 'w' or '@' or '…' => 1f,
        'i' or 'j' or 'l' or 'I' or '.' or ',' or '\'' or ':' or ';' or '!' or '|' => 0.3f,
        'f' or 't' or 'r' or ' ' or '-' => 0.42f,
        >= 'A' and <= 'Z' => 0.75f,
        _ when char.IsLowSurrogate(c) => 0f,
        // What the font lacks (combining marks, most scripts, emoji) draws as the box of a missing glyph.
        _ when !DisplayText.InFont(c) => 1f,
        // Latin and the like; wider scripts and symbols take a full em.
        < '\u0530' => 0.62f,
        _ => 1f,
    };
}
