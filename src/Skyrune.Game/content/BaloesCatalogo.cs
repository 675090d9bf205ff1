using System.Globalization;

namespace Skyrune.Game.Content;

/// <summary>
/// A balloon button's text, "name;category;sprite;price": the button's object name (stored as the
/// selected balloon), the category key, the picture name (stored as the selected sprite) and the
/// category's price in coins. Fields after the fourth are ignored.
/// </summary>
public sealed record InfoBotaoBalao(string Nome, string Categoria, string Sprite, int Preco, string Texto)
{
    /// <summary>Reads the four fields; the category key is not checked here (the catalogue does that).</summary>
    public static bool TryParse(string texto, out InfoBotaoBalao info, out string erro)
    {
        info = null!;
        var campos = texto.Split(';');
        if (campos.Length < 4) { erro = $"has {campos.Length} field(s), needs name;category;sprite;price"; return false; }
        if (campos[0].Length == 0) { erro = "has an empty balloon name"; return false; }
        if (campos[2].Length == 0) { erro = "has an empty sprite name"; return false; }
        if (!int.TryParse(campos[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var preco))
        {
            erro = $"price \"{campos[3]}\" is not a decimal integer";
            return false;
        }
        info = new InfoBotaoBalao(campos[0], campos[1], campos[2], preco, texto);
        erro = "";
        return true;
    }
}

/// <summary>A catalogue entry that breaks a rule; names the source, the row and the rule.</summary>
public sealed class CatalogoBaloesException(string message) : Exception(message);

/// <summary>The shop's balloons, one button text a row, checked when the catalogue loads.</summary>
public static class CatalogoBaloes
{
    public const string Origem = "content/Baloes";

    private static readonly Lazy<IReadOnlyList<InfoBotaoBalao>> carregado = new(() => Validar(Origem, Baloes.Linhas));

    /// <summary>The shop's catalogue, validated once per process.</summary>
    public static IReadOnlyList<InfoBotaoBalao> Todos => carregado.Value;

    /// <summary>The balloons of one category, in catalogue order.</summary>
    public static List<InfoBotaoBalao> DaCategoria(string chave)
    {
        var lista = new List<InfoBotaoBalao>();
        foreach (var b in Todos)
            if (b.Categoria == chave) lista.Add(b);
        return lista;
    }

    /// <summary>The price of a category (every balloon of a category carries the same one).</summary>
    public static int PrecoDe(string chave)
    {
        foreach (var b in Todos)
            if (b.Categoria == chave) return b.Preco;
        throw new KeyNotFoundException($"No balloon of category \"{chave}\" in {Origem}.");
    }

    /// <summary>
    /// Parses and checks the rows: four fields, a category key that is one of the five (so no press can
    /// take coins for a category that does not exist), a price of 0 or more, unique balloon and sprite
    /// names, one price per category, and at least one balloon in every category.
    /// </summary>
    public static IReadOnlyList<InfoBotaoBalao> Validar(string origem, IReadOnlyList<string> linhas)
    {
        var result = new List<InfoBotaoBalao>();
        var nomes = new HashSet<string>(StringComparer.Ordinal);
        var sprites = new HashSet<string>(StringComparer.Ordinal);
        var precos = new Dictionary<string, (int Preco, int Linha)>(StringComparer.Ordinal);
        for (var i = 0; i < linhas.Count; i++)
        {
            var texto = linhas[i];
            var linha = i + 1;
            // Numbers as the file writes them, whatever the machine's culture (sv-SE writes minus as U+2212).
            Exception Falha(FormattableString regra) =>
                new CatalogoBaloesException(FormattableString.Invariant($"{origem} row {linha} (\"{texto}\"): {FormattableString.Invariant(regra)}."));

            if (!InfoBotaoBalao.TryParse(texto, out var info, out var erro)) throw Falha($"{erro}");
            if (CategoriasBalao.Procurar(info.Categoria) == null)
                throw Falha($"category key \"{info.Categoria}\" is none of {string.Join(", ", CategoriasBalao.Todas.Select(c => c.Chave))}");
            if (info.Preco < 0) throw Falha($"price {info.Preco} is below 0");
            if (!nomes.Add(info.Nome)) throw Falha($"balloon name \"{info.Nome}\" is used twice");
            if (!sprites.Add(info.Sprite)) throw Falha($"sprite name \"{info.Sprite}\" is used twice");
            if (precos.TryGetValue(info.Categoria, out var antes) && antes.Preco != info.Preco)
                throw Falha($"price {info.Preco} differs from {antes.Preco} on row {antes.Linha}, the same category \"{info.Categoria}\"");
            precos.TryAdd(info.Categoria, (info.Preco, linha));
            result.Add(info);
        }
        foreach (var c in CategoriasBalao.Todas)
            if (!precos.ContainsKey(c.Chave))
                throw new CatalogoBaloesException($"{origem}: category \"{c.Chave}\" has no balloon.");
        return result;
    }
}
