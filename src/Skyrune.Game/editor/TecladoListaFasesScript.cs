using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// The level list by keyboard: ↑/↓ choose a row, Enter plays it, Space edits and Delete deletes an own
/// level, ←/→ change page, Tab switches list, Home makes a new level, Escape closes a panel or goes back.
/// On the online list, typing a letter or digit starts a name search. The gamepad's d-pad, A and B stand
/// for the arrows, Enter and Escape.
/// </summary>
public sealed class TecladoListaFasesScript : Component
{
    public CarregaNiveisScript? Lista;
    public UIEditorScript? Controle;
    public SceneObject? PanelBoasVindasEditor, PanelAvisoDeletarNivel, PanelAvisoCarregando;
    /// <summary>Each row's highlight, shown behind the chosen row.</summary>
    public List<SceneObject> Destaques = new();

    public int Selecionada { get; private set; } = -1;

    protected override void Update()
    {
        if (Lista == null || Controle == null) return;
        // The loading notice without an online read pending means a scene change is under way.
        if (PanelAvisoCarregando is { ActiveSelf: true } && !Lista.Pedindo) return;
        if (PanelBoasVindasEditor is { ActiveSelf: true })
        {
            if (TeclaOuPad.Desceu(Input, Key.Enter) || TeclaOuPad.Desceu(Input, Key.Escape) || Input.GetKeyDown(Key.Space)) Controle.FecharPanelBoasVindas();
            return;
        }
        if (PanelAvisoDeletarNivel is { ActiveSelf: true })
        {
            if (TeclaOuPad.Desceu(Input, Key.Enter)) Controle.ConfirmarDelecaoNivel();
            else if (TeclaOuPad.Desceu(Input, Key.Escape)) Controle.FecharPanelDeletar();
            return;
        }
        var campo = Lista.CampoBusca;
        if (campo is { IsFocused: true } && campo.Owner.ActiveInHierarchy)
        {
            if (TeclaOuPad.Desceu(Input, Key.Enter)) { campo.IsFocused = false; Lista.Buscar(); }
            // Escape goes back one step: out of the field, not off the screen as well.
            else if (TeclaOuPad.Desceu(Input, Key.Escape)) { campo.IsFocused = false; MostrarDestaque(); return; }
            else if (TeclaOuPad.Desceu(Input, Key.Up) || TeclaOuPad.Desceu(Input, Key.Down) || Input.GetKeyDown(Key.Tab)) campo.IsFocused = false;
            else { MostrarDestaque(); return; }
        }
        else if (campo != null && campo.Owner.ActiveInHierarchy && Input.HasTypedText && ComecaBusca(Input.TypedText, out var inicio))
        {
            campo.IsFocused = true;
            campo.Text = (campo.Text + inicio) is var t && t.Length > campo.CharacterLimit ? t[..campo.CharacterLimit] : t;
            return;
        }

        if (TeclaOuPad.Desceu(Input, Key.Escape)) { Controle.VoltarTelaInicial(); return; }
        if (Input.GetKeyDown(Key.Home)) { Controle.CriarNovoNivel(); return; }
        if (Input.GetKeyDown(Key.Tab))
        {
            if (GlobalScript.TipoListagemEditor == GlobalScript.TiposListagenEditor.NiveisLocais) Lista.ListarNiveisGlobais();
            else Lista.ListarNiveisLocais(false);
            Selecionada = -1;
        }
        if (TeclaOuPad.Desceu(Input, Key.Left)) { Lista.VoltaPagina(); Selecionada = -1; }
        if (TeclaOuPad.Desceu(Input, Key.Right)) { Lista.AvancaPagina(); Selecionada = -1; }

        var linhas = Lista.LinhasAtivas;
        if (Selecionada >= linhas) Selecionada = linhas - 1;
        if (linhas > 0)
        {
            if (TeclaOuPad.Desceu(Input, Key.Down)) Selecionada = Selecionada < 0 ? 0 : Math.Min(linhas - 1, Selecionada + 1);
            if (TeclaOuPad.Desceu(Input, Key.Up)) Selecionada = Selecionada < 0 ? 0 : Math.Max(0, Selecionada - 1);
        }
        MostrarDestaque();
        if (Selecionada < 0 || Lista.Niveis[Selecionada].GetComponent<NivelScript>() is not { } linha) return;

        var local = linha.TipoInfoNivel == NivelScript.TiposInfoNivel.Local;
        if (TeclaOuPad.Desceu(Input, Key.Enter))
        {
            if (!local) linha.JogarFaseFirebase();
            else if (!linha.Quebrado) linha.JogarFase();
        }
        else if (local && Input.GetKeyDown(Key.Space)) linha.EditarNivel();
        else if (local && (Input.GetKeyDown(Key.Delete) || Input.GetKeyDown(Key.Backspace))) linha.DeletarNivel();
    }

    private void MostrarDestaque()
    {
        for (var i = 0; i < Destaques.Count; i++)
        {
            var ativo = i == Selecionada;
            if (Destaques[i].ActiveSelf != ativo) Destaques[i].SetActive(ativo);
        }
    }

    private static bool ComecaBusca(string digitado, out string inicio)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var c in digitado)
            if (char.IsAsciiLetterOrDigit(c)) sb.Append(c);
        inicio = sb.ToString();
        return inicio.Length > 0;
    }
}
