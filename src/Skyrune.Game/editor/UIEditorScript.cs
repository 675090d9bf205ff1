using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>The level list's controller: the welcome on the first visit, a new level, the way back, and deletions once confirmed.</summary>
public sealed class UIEditorScript : Component
{
    public SceneObject? PanelBoasVindasEditor, PanelAvisoDeletarNivel, PanelAvisoCarregando;
    /// <summary>The confirmation's question, naming the level.</summary>
    public UIText? TextDeletar;
    public FireBaseAnaliticsScript? Firebase;
    public float tempoMostrarBoasVindas;
    public bool mostrarBoasVindas;

    private string? perguntaDe;

    protected override void Start()
    {
        Firebase = FireBaseAnaliticsScript.Find(Scene);
        GlobalScript.ExibirFrameSelecaoEspinhoModoEditor = true;
        tempoMostrarBoasVindas = Time.Now + 1.0f;
        mostrarBoasVindas = !GlobalScript.VerificarPanelBoasVindas();
    }

    protected override void Update()
    {
        if (Time.Now > tempoMostrarBoasVindas && mostrarBoasVindas)
        {
            mostrarBoasVindas = false;
            // Stored as soon as it shows: a visit left before closing it still counts as seen.
            GlobalScript.SetPanelBoasVindas();
            PanelBoasVindasEditor?.SetActive(true);
        }
        if (TextDeletar != null && PanelAvisoDeletarNivel is { ActiveSelf: true } && !ReferenceEquals(perguntaDe, GlobalScript.NomeNivelDeletar))
        {
            perguntaDe = GlobalScript.NomeNivelDeletar;
            TextDeletar.Text = NivelScript.PerguntaDeletar(perguntaDe);
        }
    }

    public void FecharPanelBoasVindas()
    {
        Firebase?.SaveLog("Fechou boas vindas editor");
        PanelBoasVindasEditor?.SetActive(false);
    }

    public void CriarNovoNivel()
    {
        Firebase?.SaveLog("Criar novo nível");
        PanelAvisoCarregando?.SetActive(true);
        GlobalScript.NomeNivelEditando = "";
        GlobalScript.CarregaCenaComInterstical(Cenas.EditorFase, false);
    }

    public void VoltarTelaInicial()
    {
        Firebase?.SaveLog("Volta tela inicial");
        PanelAvisoCarregando?.SetActive(true);
        GlobalScript.PaginaAtualListagemEditor = 1;
        GlobalScript.TipoListagemEditor = GlobalScript.TiposListagenEditor.NiveisLocais;
        GlobalScript.CursoresListagemGlobal = [null];
        GlobalScript.BuscaListagemGlobal = "";
        GlobalScript.JogandoFaseEditor = false;
        GlobalScript.ExibirFrameSelecaoEspinhoModoEditor = false;
        GlobalScript.CarregaCenaComInterstical(Cenas.Principal, false);
    }

    public void FecharPanelDeletar() => PanelAvisoDeletarNivel?.SetActive(false);

    /// <summary>Deletes the chosen level on this machine and its online copy; the list shows page 1 of the own levels next frame.</summary>
    public void ConfirmarDelecaoNivel()
    {
        PanelAvisoDeletarNivel?.SetActive(false);
        GlobalScript.DeletarNivel();
        GlobalScript.RecarregarPosDelecao = true;
        Firebase?.RemoveNivelFirebase();
    }
}
