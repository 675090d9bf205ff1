namespace Skyrune.Game.Content;

/// <summary>One balloon category of the shop: its key (as stored data names it, never changed), the name players see and the unlock message.</summary>
public sealed record CategoriaBalao(string Chave, string NomeExibido)
{
    public string Mensagem => "You have unlocked \"" + NomeExibido + "\"!";
}

/// <summary>The five balloon categories and their unlock flags in <see cref="GlobalScript"/>.</summary>
public static class CategoriasBalao
{
    public static readonly CategoriaBalao StarWars = new("starwars", "Galaxy");
    public static readonly CategoriaBalao Naves = new("naves", "Ships");
    public static readonly CategoriaBalao Balonismo = new("balonismo", "Ballooning");
    public static readonly CategoriaBalao Chifrudos = new("chifrudos", "Horned");
    public static readonly CategoriaBalao Coloridos = new("coloridos", "Classics");

    /// <summary>In the order the price tags are checked.</summary>
    public static readonly IReadOnlyList<CategoriaBalao> Todas = [StarWars, Naves, Balonismo, Chifrudos, Coloridos];

    /// <summary>The category with that key, or null when the key is none of the five.</summary>
    public static CategoriaBalao? Procurar(string chave)
    {
        foreach (var c in Todas)
            if (c.Chave == chave) return c;
        return null;
    }

    /// <summary>Raises the "just unlocked" flag of a category; false for an unknown key.</summary>
    public static bool MarcarAgradecimento(string chave)
    {
        switch (chave)
        {
            case "starwars": GlobalScript.AgradecerBalaoStarWars = true; return true;
            case "naves": GlobalScript.AgradecerBalaoNaves = true; return true;
            case "balonismo": GlobalScript.AgradecerBalaoBalonismo = true; return true;
            case "chifrudos": GlobalScript.AgradecerBalaoChifrudos = true; return true;
            case "coloridos": GlobalScript.AgradecerBalaoColoridos = true; return true;
            default: return false;
        }
    }

    /// <summary>
    /// The category whose unlock message is due, the first raised flag in the order
    /// Balonismo, Naves, Chifrudos, Star Wars, Coloridos; null when none is raised.
    /// </summary>
    public static CategoriaBalao? AgradecimentoPendente()
    {
        if (GlobalScript.AgradecerBalaoBalonismo) return Balonismo;
        if (GlobalScript.AgradecerBalaoNaves) return Naves;
        if (GlobalScript.AgradecerBalaoChifrudos) return Chifrudos;
        if (GlobalScript.AgradecerBalaoStarWars) return StarWars;
        if (GlobalScript.AgradecerBalaoColoridos) return Coloridos;
        return null;
    }

    public static void LimparAgradecimentos()
        => GlobalScript.AgradecerBalaoColoridos = GlobalScript.AgradecerBalaoStarWars = GlobalScript.AgradecerBalaoNaves =
            GlobalScript.AgradecerBalaoChifrudos = GlobalScript.AgradecerBalaoBalonismo = false;
}
