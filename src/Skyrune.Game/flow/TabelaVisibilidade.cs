using Skyrune.Engine;
using static Skyrune.Game.GlobalScript;

namespace Skyrune.Game;

/// <summary>
/// Which objects of a scene show in which game state, one row per object, applied by the scene's controller
/// when it enters a state. A row names the states that show its object and the states that hide it; in any
/// other state the object keeps what it has (a panel that an action opens, a state that passes at once).
/// A row that names every state is also kept true at the end of every frame, whoever changed the state.
/// </summary>
public sealed class TabelaVisibilidade
{
    private static readonly EstadosJogo[] Todos = Enum.GetValues<EstadosJogo>();

    private sealed class Linha(SceneObject alvo, EstadosJogo[] mostra, EstadosJogo[] esconde, bool imagens)
    {
        public readonly SceneObject Alvo = alvo;
        public readonly EstadosJogo[] Mostra = mostra, Esconde = esconde;
        /// <summary>Switches the pictures of the subtree, not the objects, so lookups by tag keep working.</summary>
        public readonly bool Imagens = imagens;
        public readonly bool Exclusiva = mostra.Length + esconde.Length == Todos.Length;
        public List<SpriteRenderer>? Renderers;
        public bool? Visivel;
    }

    private readonly List<Linha> linhas = new();
    private EstadosJogo? mantido;

    /// <summary>The object is active in the states of <paramref name="mostra"/> and inactive in those of <paramref name="esconde"/>.</summary>
    public TabelaVisibilidade Objeto(SceneObject? alvo, EstadosJogo[] mostra, EstadosJogo[] esconde) => Add(alvo, mostra, esconde, false);

    /// <summary>The object is active exactly in the states of <paramref name="mostra"/>.</summary>
    public TabelaVisibilidade ObjetoSoEm(SceneObject? alvo, params EstadosJogo[] mostra) => Add(alvo, mostra, Outros(mostra), false);

    /// <summary>The pictures under the object show exactly in the states of <paramref name="mostra"/>.</summary>
    public TabelaVisibilidade ImagensSoEm(SceneObject? alvo, params EstadosJogo[] mostra) => Add(alvo, mostra, Outros(mostra), true);

    private TabelaVisibilidade Add(SceneObject? alvo, EstadosJogo[] mostra, EstadosJogo[] esconde, bool imagens)
    {
        if (alvo != null) linhas.Add(new Linha(alvo, mostra, esconde, imagens));
        return this;
    }

    private static EstadosJogo[] Outros(EstadosJogo[] estados) => Array.FindAll(Todos, e => Array.IndexOf(estados, e) < 0);

    /// <summary>Applies every row to a state being entered.</summary>
    public void Entrar(EstadosJogo estado)
    {
        foreach (var l in linhas) Aplicar(l, estado);
        mantido = estado;
    }

    /// <summary>At the end of a frame: the rows that name every state follow a state set after the controller ran.</summary>
    public void Manter(EstadosJogo estado)
    {
        if (mantido == estado) return;
        mantido = estado;
        foreach (var l in linhas)
            if (l.Exclusiva) Aplicar(l, estado);
    }

    private static void Aplicar(Linha l, EstadosJogo estado)
    {
        bool visivel;
        if (Array.IndexOf(l.Mostra, estado) >= 0) visivel = true;
        else if (Array.IndexOf(l.Esconde, estado) >= 0) visivel = false;
        else return;
        if (!l.Imagens)
        {
            l.Alvo.SetActive(visivel);
            return;
        }
        if (l.Visivel == visivel) return;
        l.Visivel = visivel;
        if (l.Renderers == null) l.Alvo.GetComponentsInChildren(l.Renderers = new List<SpriteRenderer>());
        foreach (var r in l.Renderers) r.Enabled = visivel;
    }
}
