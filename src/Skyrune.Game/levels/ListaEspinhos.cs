using System.Text;

namespace Skyrune.Game;

/// <summary>
/// The spike list of a level: one entry per spike, each followed by ",". An entry's meaning is its
/// template name, the text before its first "("; a piece with no "(" (such as the empty one after the
/// last comma) means nothing. The editor, the level list and play all read and write it through here.
/// </summary>
public static class ListaEspinhos
{
    public const char Separador = ',';

    /// <summary>The list of the given entries, in order.</summary>
    public static string Escrever(IReadOnlyList<string> entradas)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < entradas.Count; i++)
        {
            var e = entradas[i];
            if (e.Contains(Separador)) throw new ArgumentException($"a spike entry cannot hold \"{Separador}\": {e}", nameof(entradas));
            sb.Append(e).Append(Separador);
        }
        return sb.ToString();
    }

    /// <summary>The pieces of a list, split at every ","; the last one is empty for a well-formed list.</summary>
    public static string[] Pecas(string lista) => lista.Split(Separador);

    /// <summary>The template name of a piece, or null when the piece holds no "(" and so means nothing.</summary>
    public static string? NomeTemplate(string peca)
    {
        var i = peca.IndexOf('(');
        return i < 0 ? null : peca[..i];
    }

    /// <summary>Template names of the list's meaningful pieces, in order.</summary>
    public static List<string> NomesTemplates(IEnumerable<string> pecas)
    {
        var nomes = new List<string>();
        foreach (var p in pecas)
            if (NomeTemplate(p) is { } nome) nomes.Add(nome);
        return nomes;
    }
}
