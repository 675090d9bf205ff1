using System.Globalization;
using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// The editor's canvas: a column of placed spikes, one per slot, slot 0 lowest. Palette buttons append a
/// copy of their template or swap the selected spike for it; the selected spike's delete control removes
/// it and the spikes above close the gap. Every change can be undone and redone for the life of the scene.
/// </summary>
public sealed class EditorEspinhoScript : Component, IEditorEspinhos
{
    public const string Tag = IEditorEspinhos.Tag;
    public const float XEspinho = 0.8f;
    public const string Marcador = "index_";

    public SceneObject? PanelExplicaTrocaEspinhos;
    public SceneObject? PanelExplicaEspinhos;
    public int IndexSelecionado = -1;
    int IEditorEspinhos.IndexSelecionado { get => IndexSelecionado; set => IndexSelecionado = value; }
    public List<SceneObject> EspinhosSelecionados = new();
    public float DistanciaEntreEspinhos = 6f;
    public int index;
    public float tempoEsplicaEspinhos;
    public bool esplicouEspinhos;

    /// <summary>Raised after every change of the placed spikes (add, replace, delete, undo, redo, load).</summary>
    public event Action? Mudou;

    private readonly Dictionary<SceneObject, SceneObject> templateDe = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Foto> desfazer = new();
    private readonly Stack<Foto> refazer = new();

    /// <summary>The canvas as it stood: each placed spike's template and scene name, in slot order.</summary>
    private readonly record struct Foto((SceneObject Template, string Nome)[] Espinhos);

    /// <summary>Screen areas of the canvas UI (bars, palette) laid over the world: a press there is not a press on a spike.</summary>
    public List<UIElement> AreasUI { get; } = new();

    private long quadroToque = -1;

    /// <summary>
    /// Whether a press of this frame has already selected or deleted a spike. One press acts once: after a
    /// deletion the spike above slides under the pointer, and must not take the same press as its own.
    /// </summary>
    public bool ToqueUsado => quadroToque == Time.FrameCount;

    /// <summary>Marks this frame's press as taken.</summary>
    public void UsarToque() => quadroToque = Time.FrameCount;

    /// <summary>An explanation panel is up; the spikes under it ignore presses.</summary>
    public bool ExplicacaoAberta => PanelExplicaEspinhos is { ActiveSelf: true } || PanelExplicaTrocaEspinhos is { ActiveSelf: true };

    /// <summary>Whether a screen point lies on the UI laid over the world.</summary>
    public bool SobreUI(Vector2 tela)
    {
        for (var i = 0; i < AreasUI.Count; i++)
        {
            var e = AreasUI[i];
            if (e.IsActiveAndEnabled && e.Canvas is { } c && e.ContainsCanvasPoint(c.ScreenToCanvas(tela))) return true;
        }
        return false;
    }

    public bool PodeDesfazer => desfazer.Count > 0;
    public bool PodeRefazer => refazer.Count > 0;

    /// <summary>The template a placed spike was copied from.</summary>
    public SceneObject? TemplateDe(SceneObject espinho) => templateDe.GetValueOrDefault(espinho);

    protected override void Start()
    {
        tempoEsplicaEspinhos = Time.Now + 1.0f;
        esplicouEspinhos = GlobalScript.VerificarPanelExplicaEspinhos();
    }

    protected override void Update()
    {
        if (Time.Now > tempoEsplicaEspinhos && !esplicouEspinhos)
        {
            PanelExplicaEspinhos?.SetActive(true);
            esplicouEspinhos = true;
            GlobalScript.SetPanelExplicaEspinhos();
        }
    }

    /// <summary>World position of slot <paramref name="slot"/>.</summary>
    public Vector3 PosicaoSlot(int slot) => new(XEspinho, Owner.Position.Y + DistanciaEntreEspinhos * slot, 0);

    /// <summary>Appends a copy of the template, or puts one in place of the selected spike.</summary>
    public void AddEspinho(SceneObject espinho)
    {
        Gravar();
        Colocar(espinho);
        Mudou?.Invoke();
    }

    private void Colocar(SceneObject template)
    {
        if (IndexSelecionado == -1)
        {
            var copia = Copiar(template, index);
            templateDe[copia] = template;
            Nomear(copia, copia.Name + Marcador + Numero(index), index);
            EspinhosSelecionados.Add(copia);
            index += 1;
            return;
        }
        var s = IndexSelecionado;
        Destruir(EspinhosSelecionados[s]);
        var nova = Copiar(template, s);
        templateDe[nova] = template;
        Nomear(nova, nova.Name + Marcador + Numero(s), s);
        EspinhosSelecionados[s] = nova;
        IndexSelecionado = -1;
    }

    /// <summary>Places the spikes named by the pieces of a split spike list, in order; pieces with no "(" are skipped.</summary>
    public void AddEspinhoPorNomes(string[] espinhos)
    {
        var paleta = new List<SceneObject>();
        Scene.FindAllWithTag(BtnSelectEspinho.Tag, paleta);
        var mudou = false;
        foreach (var peca in espinhos)
        {
            if (ListaEspinhos.NomeTemplate(peca) is not { } nome) continue;
            Platform.Log.Info("editor: loading spike " + nome);
            SceneObject? template = null;
            foreach (var b in paleta)
                if (b.GetComponent<BtnSelectEspinho>()?.ObjetoCriar is { } t && t.Name == nome) { template = t; break; }
            if (template == null)
            {
                // A level from elsewhere may name a spike this game does not have; it takes no slot.
                Platform.Log.Warning($"editor: no palette spike named \"{nome}\"; piece skipped");
                continue;
            }
            Colocar(template);
            mudou = true;
        }
        if (mudou) Mudou?.Invoke();
    }

    /// <summary>Removes the spike in slot <paramref name="i"/> and closes the gap.</summary>
    public void DeletaEspinho(int i)
    {
        if ((uint)i >= (uint)EspinhosSelecionados.Count) return;
        Gravar();
        Destruir(EspinhosSelecionados[i]);
        EspinhosSelecionados.RemoveAt(i);
        ReposicionaEspinhos();
        Mudou?.Invoke();
    }

    /// <summary>Moves every placed spike to its list slot and marks its name with that slot.</summary>
    public void ReposicionaEspinhos()
    {
        var k = 0;
        foreach (var e in EspinhosSelecionados)
        {
            e.Position = PosicaoSlot(k);
            Nomear(e, e.Name + Marcador + Numero(k), k);
            k += 1;
        }
        IndexSelecionado = -1;
        index = k;
    }

    /// <summary>Takes a spike off the list without destroying or moving anything.</summary>
    public void RemoveEspinho(SceneObject espinho) => EspinhosSelecionados.Remove(espinho);

    public void FecharEsplicaEspinhos()
    {
        PanelExplicaEspinhos?.SetActive(false);
        PanelExplicaTrocaEspinhos?.SetActive(true);
    }

    public void FecharEsplicaTrocaEspinhos() => PanelExplicaTrocaEspinhos?.SetActive(false);

    /// <summary>Selects slot <paramref name="slot"/> (or clears the selection with -1), as touching its frame does.</summary>
    public void Selecionar(int slot)
    {
        FrameSelecaoScript.DesmarcarTodos(Scene);
        IndexSelecionado = -1;
        if ((uint)slot >= (uint)EspinhosSelecionados.Count) return;
        if (Frame(EspinhosSelecionados[slot]) is { } f) f.Selecionado = true;
        IndexSelecionado = slot;
    }

    public void Desfazer() => Trocar(desfazer, refazer);
    public void Refazer() => Trocar(refazer, desfazer);

    private void Trocar(Stack<Foto> de, Stack<Foto> para)
    {
        if (de.Count == 0) return;
        para.Push(Tirar());
        var foto = de.Pop();
        foreach (var e in EspinhosSelecionados) Destruir(e);
        EspinhosSelecionados.Clear();
        for (var k = 0; k < foto.Espinhos.Length; k++)
        {
            var (template, nome) = foto.Espinhos[k];
            var copia = Copiar(template, k);
            templateDe[copia] = template;
            Nomear(copia, nome, k);
            EspinhosSelecionados.Add(copia);
        }
        FrameSelecaoScript.DesmarcarTodos(Scene);
        IndexSelecionado = -1;
        index = EspinhosSelecionados.Count;
        Mudou?.Invoke();
    }

    private void Gravar()
    {
        desfazer.Push(Tirar());
        refazer.Clear();
    }

    private Foto Tirar()
    {
        var lista = new (SceneObject, string)[EspinhosSelecionados.Count];
        for (var k = 0; k < lista.Length; k++) lista[k] = (templateDe[EspinhosSelecionados[k]], EspinhosSelecionados[k].Name);
        return new Foto(lista);
    }

    private readonly List<EspinhoScript> espinhosDaCopia = new();

    /// <summary>
    /// A copy of the template at slot <paramref name="slot"/>. Spikes that turn in flight turn on the canvas
    /// all the time (there is no balloon here to come near them), so the maker sees how they move.
    /// </summary>
    private SceneObject Copiar(SceneObject template, int slot)
    {
        var copia = Scene.Instantiate(template, PosicaoSlot(slot));
        espinhosDaCopia.Clear();
        copia.GetComponentsInChildren(espinhosDaCopia);
        foreach (var e in espinhosDaCopia) e.TestarRotacao = true;
        espinhosDaCopia.Clear();
        return copia;
    }

    private void Destruir(SceneObject espinho)
    {
        templateDe.Remove(espinho);
        Scene.Destroy(espinho);
    }

    private static FrameSelecaoScript? Frame(SceneObject espinho)
        => espinho.FindChild(EspinhoCompletoScript.NomeFrame)?.GetComponent<FrameSelecaoScript>();

    /// <summary>Names a placed spike and tells its frame and delete control who they belong to.</summary>
    private static void Nomear(SceneObject espinho, string nome, int slot)
    {
        espinho.Name = nome;
        var frameObj = espinho.FindChild(EspinhoCompletoScript.NomeFrame);
        if (frameObj?.GetComponent<FrameSelecaoScript>() is { } frame)
        {
            frame.NomeEspinho = nome;
            frame.IndexEspinho = slot;
        }
        if (frameObj?.FindChild(CursoTemplates.NomeDeletar)?.GetComponent<DeletaEspinhoEditorScript>() is { } deletar)
        {
            deletar.NomeEspinho = nome;
            deletar.IndexEspinho = slot;
        }
    }

    private static string Numero(int n) => n.ToString(CultureInfo.InvariantCulture);
}
