using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>A segment template and its difficulty.</summary>
public sealed record InfoEspinho(SceneObject Objeto, int Dificuldade);

/// <summary>A difficulty bucket: in force from segment <see cref="Momento"/>; a difficulty listed twice weighs twice.</summary>
public sealed class InfoDificuldade
{
    public int Momento;
    public List<int> Dificuldades = new();

    public InfoDificuldade() { }
    public InfoDificuldade(int momento, params int[] dificuldades)
    {
        Momento = momento;
        Dificuldades.AddRange(dificuldades);
    }
}

/// <summary>
/// Lays out the course: ten segments at a time ahead of the balloon, drawn from the templates whose
/// difficulty the bucket in force lists, and the oldest ten removed once thirty stand. An editor level
/// is laid out once, exactly, with the end marker above it.
/// </summary>
public sealed class GeradorEspinhos2Script : Component
{
    public const float XSegmento = 0.55f;

    public SceneObject? MarcadorFimFaseEditor;
    public SceneObject? Balao;
    public float DistanciaEntreEspinhos = 5f;
    public int QuantidadeEspinhos = 100;
    public List<InfoDificuldade> InfoDificuldade = new();
    public List<SceneObject> Espinhos = new();
    public List<InfoEspinho> InfoEspinhos = new();
    public int ultimoMomento;
    public float alturabalao;
    public float alturaUltimoEspinho;
    public int index;
    public bool criarNovos;
    public List<SceneObject> espinhosCriados = new();

    /// <summary>
    /// Removed segments are parked here, one stack per template, and placed again instead of copying the
    /// template anew: a copy builds a whole object tree, which the steady frame must not pay for.
    /// </summary>
    private readonly Dictionary<SceneObject, Stack<SceneObject>> parados = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, SceneObject> templateDe = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, string> nomeCopia = new(ReferenceEqualityComparer.Instance);
    private readonly List<InfoEspinho> candidatos = new();

    /// <summary>Segment copies made from a template (not taken from the parked ones), for the bench.</summary>
    internal int CopiasFeitas { get; private set; }

    /// <summary>The segments of the course alive in normal play, oldest first.</summary>
    public IReadOnlyList<SceneObject> EspinhosCriados => espinhosCriados;

    protected override void Start()
    {
        if (GlobalScript.JogandoFaseEditor)
        {
            CriarEspinhosPeloEditor();
            return;
        }
        espinhosCriados.Clear();
        CarregaInfoEspinho();
        CriarEspinhos(10);
    }

    protected override void Update()
    {
        if (GlobalScript.JogandoFaseEditor || Balao == null) return;
        alturabalao = Balao.Position.Y;
        if (alturabalao > alturaUltimoEspinho - 5f && criarNovos)
        {
            criarNovos = false;
            CriarEspinhos(10);
            if (espinhosCriados.Count == 30)
            {
                for (var i = 0; i < 10; i++) Remover(espinhosCriados[i]);
                espinhosCriados.RemoveRange(0, 10);
            }
        }
    }

    /// <summary>Clears the course and builds its first ten segments again; nothing while an editor level is played.</summary>
    public void Resetar()
    {
        if (GlobalScript.JogandoFaseEditor) return;
        for (var i = 0; i < espinhosCriados.Count; i++) Remover(espinhosCriados[i]);
        espinhosCriados.Clear();
        index = 0;
        CriarEspinhos(10);
    }

    internal void CarregaInfoEspinho()
    {
        InfoEspinhos.Clear();
        foreach (var t in Espinhos)
            InfoEspinhos.Add(new InfoEspinho(t, t.GetComponent<EspinhoCompletoScript>()?.NivelDificuldade ?? 1));
    }

    /// <summary>World position of segment number <paramref name="n"/>.</summary>
    public Vector3 PosicaoSegmento(int n) => new(XSegmento, Owner.Position.Y + DistanciaEntreEspinhos * (n - 1), 0);

    internal void CriarEspinhos(int quantidade)
    {
        for (var i = 1; i <= quantidade; i++)
        {
            index += 1;
            if (index > QuantidadeEspinhos) break;
            var template = ObtemProximoEspinho(index);
            if (template == null) break;
            var copia = Colocar(template, index);
            espinhosCriados.Add(copia);
            if (i == quantidade) alturaUltimoEspinho = copia.Position.Y;
        }
        criarNovos = true;
    }

    /// <summary>The template for segment number <paramref name="qaunt"/>, or null when no bucket offers one.</summary>
    internal SceneObject? ObtemProximoEspinho(int qaunt)
    {
        InfoDificuldade? balde = null;
        foreach (var b in InfoDificuldade)
            if (b.Momento == qaunt) { balde = b; ultimoMomento = qaunt; break; }
        if (balde == null)
            foreach (var b in InfoDificuldade)
                if (b.Momento == ultimoMomento) { balde = b; break; }
        if (balde == null)
        {
            Platform.Log.Error($"no difficulty bucket is in force for segment {qaunt}");
            return null;
        }

        candidatos.Clear();
        foreach (var d in balde.Dificuldades)
            foreach (var info in InfoEspinhos)
                if (info.Dificuldade == d) candidatos.Add(info);
        if (candidatos.Count == 0)
        {
            Platform.Log.Error($"the bucket of segment {qaunt} selects no template");
            return null;
        }
        return candidatos[Random.Range(0, candidatos.Count)].Objeto;
    }

    private void CriarEspinhosPeloEditor()
    {
        var lista = GlobalScript.EspinhosJogandoEditor;
        if (MarcadorFimFaseEditor != null) MarcadorFimFaseEditor.SetActive(true);
        if (lista == null) return;
        foreach (var entrada in lista)
        {
            if (ListaEspinhos.NomeTemplate(entrada) is not { } nome) continue;
            SceneObject? template = null;
            foreach (var t in Espinhos)
                if (t.Name == nome) { template = t; break; }
            if (template == null)
            {
                // A level from another source may name a spike this game does not have; it takes no place.
                Platform.Log.Warning($"editor level: no segment template named \"{nome}\"; entry skipped");
                continue;
            }
            index += 1;
            var copia = Scene.Instantiate(template, PosicaoSegmento(index));
            copia.Name = copia.Name + "_" + index;
            if (MarcadorFimFaseEditor != null)
            {
                var p = copia.Position;
                MarcadorFimFaseEditor.Position = new Vector3(p.X, p.Y + 10f, 0);
            }
        }
    }

    private SceneObject Colocar(SceneObject template, int n)
    {
        var pos = PosicaoSegmento(n);
        SceneObject copia;
        if (parados.TryGetValue(template, out var pilha) && pilha.Count > 0)
        {
            copia = pilha.Pop();
            copia.Position = pos;
            copia.SetActive(true);
            copia.GetComponent<EspinhoCompletoScript>()?.Reciclar();
        }
        else
        {
            copia = Scene.Instantiate(template, pos);
            CopiasFeitas++;
            templateDe[copia] = template;
            nomeCopia[copia] = copia.Name;
        }
        copia.Name = string.Concat(nomeCopia[copia], "_", Numero(n));
        return copia;
    }

    private void Remover(SceneObject copia)
    {
        if (!templateDe.TryGetValue(copia, out var template) || copia.IsDestroyed)
        {
            Scene.Destroy(copia);
            return;
        }
        copia.SetActive(false);
        if (!parados.TryGetValue(template, out var pilha)) parados[template] = pilha = new Stack<SceneObject>();
        pilha.Push(copia);
    }

    // Segment numbers as text, made once each: the names are rebuilt on every placement.
    private static string[] numeros = Array.Empty<string>();

    private static string Numero(int n)
    {
        if (n >= numeros.Length)
        {
            var novo = new string[Math.Max(n + 1, 1024)];
            Array.Copy(numeros, novo, numeros.Length);
            for (var i = numeros.Length; i < novo.Length; i++) novo[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            numeros = novo;
        }
        return numeros[n];
    }
}
