namespace Skyrune.Game.Content;

/// <summary>
/// The shop's balloon buttons: "button name;category;sprite;price". A good run collects some tens of
/// coins, so the first category is one run away and the last one a real goal.
/// </summary>
internal static class Baloes
{
    public static readonly string[] Linhas =
    [
        "btnColoridoAzul;coloridos;Azul;30",
        "btnColoridoVermelho;coloridos;Vermelho;30",
        "btnColoridoVerde;coloridos;Verde;30",
        "btnColoridoAmarelo;coloridos;Amarelo;30",

        "btnBalonismoClassico;balonismo;Classico;120",
        "btnBalonismoXadrez;balonismo;Xadrez;120",
        "btnBalonismoArcoIris;balonismo;ArcoIris;120",
        "btnBalonismoSol;balonismo;Sol;120",

        "btnNavesFoguete;naves;Foguete;200",
        "btnNavesDisco;naves;Disco;200",
        "btnNavesCargueiro;naves;Cargueiro;200",
        "btnNavesSonda;naves;Sonda;200",

        "btnChifrudosTouro;chifrudos;Touro;300",
        "btnChifrudosCarneiro;chifrudos;Carneiro;300",
        "btnChifrudosDragao;chifrudos;Dragao;300",
        "btnChifrudosUnicornio;chifrudos;Unicornio;300",

        "btnStarWarsNebulosa;starwars;Nebulosa;400",
        "btnStarWarsPlaneta;starwars;Planeta;400",
        "btnStarWarsCometa;starwars;Cometa;400",
        "btnStarWarsGalaxia;starwars;Galaxia;400",
    ];
}
