using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// The editor by keyboard and wheel, on top of the mouse: the wheel and Page Up / Page Down scroll like the
/// arrows, ↑ ↓ pick a placed spike, ← → pick a palette spike and Enter places it, Delete removes the selected
/// spike, Ctrl+Z undoes, Ctrl+Y or Ctrl+Shift+Z redoes, Ctrl+S saves, F5 test-plays, Tab goes to the name,
/// and Escape closes a panel, clears the selection or goes back. The gamepad's d-pad, A and B stand for the
/// arrows, Enter and Escape.
/// </summary>
public sealed class TecladoEditorScript : Component
{
    /// <summary>World units one wheel notch scrolls.</summary>
    public const float PassoRoda = 1.5f;

    public EditorEspinhoScript? Editor;
    public SalvaEditorScript? Salva;
    public List<BtnSelectEspinho> Paleta = new();
    /// <summary>The ring that shows the palette spike Enter places.</summary>
    public UIImage? Destaque;
    public int IndicePaleta;

    protected override void Start() => MostrarDestaque();

    protected override void Update()
    {
        if (Editor == null || Salva == null) return;
        var nome = Salva.TxtNomeNivel;
        var digitando = nome is { IsFocused: true };

        if (Input.MouseWheel != 0) ArrowScrollScript.Rolar(Scene, Input.MouseWheel * PassoRoda);
        if (Input.GetKeyDown(Key.PageUp)) ArrowScrollScript.Rolar(Scene, Editor.DistanciaEntreEspinhos);
        if (Input.GetKeyDown(Key.PageDown)) ArrowScrollScript.Rolar(Scene, -Editor.DistanciaEntreEspinhos);

        // A panel is modal: its buttons are all the mouse can reach, so undo and redo wait for it too.
        var ctrl = Input.GetModifier(Key.Control) && !Salva.PainelAberto && !Editor.ExplicacaoAberta;
        if (ctrl && Input.GetKeyDown(Key.Z))
        {
            if (Input.GetModifier(Key.Shift)) Editor.Refazer();
            else Editor.Desfazer();
        }
        if (ctrl && Input.GetKeyDown(Key.Y)) Editor.Refazer();
        if (ctrl && Input.GetKeyDown(Key.S) && Salva.BtnSalvar is { ActiveSelf: true }) Salva.Salvar();
        if (Input.GetKeyDown(Key.F5)) Salva.TestarFase();

        if (TeclaOuPad.Desceu(Input, Key.Escape))
        {
            if (digitando) nome!.IsFocused = false;
            else Salva.Voltar();
            return;
        }
        if (Input.GetKeyDown(Key.Tab) && nome != null) nome.IsFocused = !nome.IsFocused;
        if (TeclaOuPad.Desceu(Input, Key.Enter))
        {
            if (Salva.Confirmar()) return;
            if (digitando) nome!.IsFocused = false;
            else if (!Salva.PainelAberto && (uint)IndicePaleta < (uint)Paleta.Count) Paleta[IndicePaleta].SelecionaEspinho();
            return;
        }
        if (digitando || Salva.PainelAberto) return;

        if (Input.GetKeyDown(Key.Delete) && Editor.IndexSelecionado >= 0) Editor.DeletaEspinho(Editor.IndexSelecionado);
        if (TeclaOuPad.Desceu(Input, Key.Up)) Mover(+1);
        if (TeclaOuPad.Desceu(Input, Key.Down)) Mover(-1);
        if (Paleta.Count > 0 && TeclaOuPad.Desceu(Input, Key.Right)) { IndicePaleta = (IndicePaleta + 1) % Paleta.Count; MostrarDestaque(); }
        if (Paleta.Count > 0 && TeclaOuPad.Desceu(Input, Key.Left)) { IndicePaleta = (IndicePaleta + Paleta.Count - 1) % Paleta.Count; MostrarDestaque(); }
    }

    /// <summary>Selects the spike one slot up or down (the lowest or the highest when none is selected) and brings it into view.</summary>
    private void Mover(int passo)
    {
        var n = Editor!.EspinhosSelecionados.Count;
        if (n == 0) return;
        var atual = Editor.IndexSelecionado;
        var alvo = atual < 0 ? (passo > 0 ? 0 : n - 1) : Math.Clamp(atual + passo, 0, n - 1);
        Editor.Selecionar(alvo);
        if (Scene.MainCamera?.Owner is { } cam && Scene.MainCamera is { } camera)
        {
            var y = Editor.PosicaoSlot(alvo).Y;
            var meia = camera.OrthographicSize - Editor.DistanciaEntreEspinhos / 2 - 1.5f;
            var p = cam.Position;
            if (MathF.Abs(y - p.Y) > meia) cam.Position = new Vector3(p.X, y, p.Z);
        }
    }

    private void MostrarDestaque()
    {
        if (Destaque == null || (uint)IndicePaleta >= (uint)Paleta.Count) return;
        if (Paleta[IndicePaleta].GetComponent<UIElement>() is { } botao) Destaque.AnchoredPosition = botao.AnchoredPosition;
    }
}
