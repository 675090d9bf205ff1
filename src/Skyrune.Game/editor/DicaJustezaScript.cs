using System.Numerics;
using Skyrune.Engine;
using Skyrune.Game.Art;
using Skyrune.Game.Content;

namespace Skyrune.Game;

/// <summary>
/// The fairness hint: after every change of the canvas, the course's passage check runs on each pair of
/// neighbouring spikes (and on the first one, met from the centre lane). A spike that no balloon can get
/// through from where the one below lets it out gets a red outline, and one line names its slot.
/// It only informs: saving and playing go on as ever.
/// </summary>
public sealed class DicaJustezaScript : Component
{
    public static readonly Color CorAviso = Color.FromHex(0xB91C1C);
    public static readonly Color CorOk = Color.FromHex(0x15803D);

    public EditorEspinhoScript? Editor;
    public CursoVerificado? Curso;
    public UIText? TxtDica;

    /// <summary>Slots (0-based) marked as impassable, lowest first.</summary>
    public List<int> SlotsImpassaveis { get; } = new();

    private readonly List<SceneObject> contornos = new();
    private readonly Dictionary<string, int> indiceTemplate = new(StringComparer.Ordinal);

    protected override void Start()
    {
        if (Curso != null)
            for (var i = 0; i < Curso.Curso.Segmentos.Length; i++) indiceTemplate[Curso.Curso.Segmentos[i].Nome] = i;
        if (Editor != null) Editor.Mudou += Verificar;
        Verificar();
    }

    protected override void OnDestroy()
    {
        if (Editor != null) Editor.Mudou -= Verificar;
    }

    /// <summary>Runs the check over the canvas as it stands and updates the marks and the line.</summary>
    public void Verificar()
    {
        SlotsImpassaveis.Clear();
        if (Editor == null || Curso == null) return;
        var espinhos = Editor.EspinhosSelecionados;
        var anterior = -1;
        for (var s = 0; s < espinhos.Count; s++)
        {
            var atual = Editor.TemplateDe(espinhos[s]) is { } t && indiceTemplate.TryGetValue(t.Name, out var i) ? i : -1;
            var passa = atual < 0 || (s == 0 ? Curso.Saidas(atual, 1) != 0 : anterior < 0 || Curso.ParPassavel(anterior, atual));
            if (!passa) SlotsImpassaveis.Add(s);
            anterior = atual;
        }
        Marcar();
        if (TxtDica == null) return;
        if (espinhos.Count == 0) TxtDica.Text = "";
        else if (SlotsImpassaveis.Count == 0)
        {
            TxtDica.Text = "Every spike can be passed.";
            TxtDica.Color = CorOk;
        }
        else
        {
            var s = SlotsImpassaveis[0];
            var texto = s == 0
                ? "Slot 1 cannot be passed from the centre lane, where the balloon starts."
                : $"Slot {s + 1} cannot be passed after slot {s}: no lane leads through.";
            if (SlotsImpassaveis.Count > 1) texto += $" (+{SlotsImpassaveis.Count - 1} more)";
            TxtDica.Text = texto;
            TxtDica.Color = CorAviso;
        }
    }

    private void Marcar()
    {
        var tamanho = CursoTemplates.TamanhoFrame(Editor!.DistanciaEntreEspinhos) + new Vector2(0.12f, 0.12f);
        while (contornos.Count < SlotsImpassaveis.Count)
        {
            var o = Scene.Create("ContornoInjusto");
            o.AddComponent(new SpriteRenderer(PaletaArt.ContornoAviso(tamanho.X, tamanho.Y), CursoTemplates.OrdemFrame - 1) { DrawSize = tamanho });
            contornos.Add(o);
        }
        for (var k = 0; k < contornos.Count; k++)
        {
            var ativo = k < SlotsImpassaveis.Count;
            if (ativo)
            {
                var p = Editor.PosicaoSlot(SlotsImpassaveis[k]);
                contornos[k].Position = new Vector3(p.X - CursoTemplates.DeslocamentoX, p.Y, 0);
            }
            if (contornos[k].ActiveSelf != ativo) contornos[k].SetActive(ativo);
        }
    }
}
