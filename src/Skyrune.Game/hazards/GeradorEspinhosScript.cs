/*
 * Drives a run's difficulty from two deadlines, checked only while the game state is Jogando:
 * tempo for the next scenery object and tempoDificuldade for the next level. Start and a raised
 * GlobalScript.ReInicializar both go through Inicializa, which rewinds the level and both
 * deadlines. AplicaNivel pushes the current level into the sound, the particles and GlobalScript,
 * so it has to follow each change of index. SorteiaTipo picks a template and Instancia places it,
 * reusing an inactive copy where it can.
 */
using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>One difficulty level of the clock.</summary>
public readonly record struct InfoGeracao(
    float FrequenciaEspinhos,
    float TempoProximoNivel,
    float PitchSom,
    float EfeitoParticulas,
    float VelocidadePaticulas,
    float VelocidadeBackGround);

/// <summary>
/// The difficulty clock: steps through its levels while a run goes on, sets the hum's pitch, the speed
/// streaks and the lamps' index, and now and then sends one of its scenery templates across the shaft.
/// </summary>
public sealed class GeradorEspinhosScript : Component
{
    public const string NomeObjeto = "GeradorEspinhos";
    public const string TagParticulas = "efeitoParticula";

    /// <summary>
    /// At -1 the clock starts at level 0 and climbs; any other value is the starting level, and
    /// Update then never raises it.
    /// </summary>
    public int IndexTestar = -1;
    /// <summary>
    /// Needs at least one entry, because Nivel indexes it unchecked as soon as Start runs.
    /// </summary>
    public InfoGeracao[] InfoGeracaoEspinhos = Array.Empty<InfoGeracao>();
    public SceneObject[] TiposEspinhos = Array.Empty<SceneObject>();

    public float tempo;
    public float tempoDificuldade;
    public int index;
    public AudioSource? ass;
    public bool zerarPrimeiroTempoDificuldade = true;
    public int ant_1 = -1;
    public int ant_2 = -1;

    /// <summary>
    /// Holds only copies that carry an IReciclavel; a template without one is instantiated anew on
    /// each spawn.
    /// </summary>
    private readonly List<(int Tipo, SceneObject Copia, IReciclavel Script)> reciclaveis = new();
    private ParticleSystem? particulas;
    private AudioSource? somGerador;

    private InfoGeracao Nivel => InfoGeracaoEspinhos[index];

    protected override void Start() => Inicializa();

    public void Inicializa()
    {
        index = IndexTestar == -1 ? 0 : IndexTestar;
        tempo = Time.Now + Nivel.FrequenciaEspinhos;
        tempoDificuldade = Time.Now + Nivel.TempoProximoNivel;
        ass = GetComponent<AudioSource>();
        AplicaNivel();
        GlobalScript.IndexVelocidade = 0;
        GlobalScript.VelocidadeBackGround = Nivel.VelocidadeBackGround;
        ant_1 = ant_2 = -1;
    }

    public void ReduzDificuldade()
    {
        // Drops four levels, stopping at the first: 7 becomes 3, 5 becomes 1, and 4 or less
        // becomes 0.
        index = index >= 5 ? index - 4 : 0;
        tempo = Time.Now + Nivel.FrequenciaEspinhos;
        AplicaNivel();
        tempoDificuldade = Time.Now + Nivel.TempoProximoNivel;
        GlobalScript.IndexVelocidade = index + 1;
    }

    protected override void Update()
    {
        if (GlobalScript.EstadoJogo != GlobalScript.EstadosJogo.Jogando) return;

        // The first playing frame restarts the level timer, so time spent before play does not
        // count towards the first level.
        if (zerarPrimeiroTempoDificuldade)
        {
            tempoDificuldade = Time.Now + Nivel.TempoProximoNivel;
            zerarPrimeiroTempoDificuldade = false;
        }

        // Handled before the deadlines are compared, so this frame already works with the renewed
        // ones.
        if (GlobalScript.ReInicializar)
        {
            Inicializa();
            GlobalScript.ReInicializar = false;
        }

        LigaSom();

        if (Time.Now > tempo)
        {
            Instancia(SorteiaTipo());
            tempo = Time.Now + Nivel.FrequenciaEspinhos;
        }

        if (Time.Now > tempoDificuldade)
        {
            // The last level stays in force; only its deadline is renewed.
            if (index < InfoGeracaoEspinhos.Length - 1)
            {
                if (IndexTestar == -1) index++;
                AplicaNivel();
            }
            tempoDificuldade = Time.Now + Nivel.TempoProximoNivel;
        }

        GlobalScript.IndexVelocidade = index + 1;
    }

    /// <summary>The spawn rule: a kind that came last is never drawn a third time in a row.</summary>
    internal int SorteiaTipo()
    {
        var r = Random.Range(0, TiposEspinhos.Length);
        // ant_2 is -1 on entry, so it takes r here; the test below therefore hinges on ant_1,
        // which matches when it was -1 or already equals r.
        if (ant_1 == -1) ant_1 = r;
        if (ant_2 == -1) ant_2 = r;
        int s;
        if (ant_1 == r && ant_2 == r)
        {
            // From a fresh start a draw of 2 gives 0 and leaves ant_1 at 0; a following draw of 0
            // gives 1, while a following 2 is kept and sets ant_1 back to -1.
            s = r == 0 ? 1 : 0;
            ant_1 = s;
        }
        else
        {
            s = r;
            ant_1 = -1;
        }
        ant_2 = -1;
        return s;
    }

    private void Instancia(int tipo)
    {
        // The unsigned cast rejects negative indices too. The check matters with a single
        // template, where SorteiaTipo turns a draw of 0 into 1.
        if ((uint)tipo >= (uint)TiposEspinhos.Length) return;
        // A copy that has finished its crossing is placed again instead of copying the template anew.
        foreach (var (t, copia, script) in reciclaveis)
        {
            // An inactive copy counts as finished; one still active is mid-crossing and must not
            // be moved.
            if (t != tipo || copia.ActiveSelf || copia.IsDestroyed) continue;
            copia.Position = Owner.Position;
            copia.SetActive(true);
            script.Reaparecer();
            return;
        }
        var nova = Scene.Instantiate(TiposEspinhos[tipo], Owner.Position);
        if (nova.GetComponent<IReciclavel>() is { } r) reciclaveis.Add((tipo, nova, r));
    }

    private void AplicaNivel()
    {
        var nivel = Nivel;
        if (ass != null) ass.Pitch = nivel.PitchSom;
        GlobalScript.EfeitoParticulas = nivel.EfeitoParticulas;
        var ps = Particulas();
        if (ps == null) return;
        ps.Duration = GlobalScript.EfeitoParticulas;
        ps.StartLifetime = GlobalScript.EfeitoParticulas;
        ps.StartSpeed = nivel.VelocidadePaticulas;
    }

    private ParticleSystem? Particulas()
    {
        // Looked up by tag only when nothing is cached or the cached owner was destroyed; a failed
        // lookup is repeated at the next call.
        if (particulas == null || particulas.Owner.IsDestroyed)
            particulas = Scene.FindWithTag(TagParticulas)?.GetComponent<ParticleSystem>();
        return particulas;
    }

    private void LigaSom()
    {
        if (somGerador == null || somGerador.Owner.IsDestroyed)
            somGerador = Scene.Find(NomeObjeto)?.GetComponent<AudioSource>();
        var som = somGerador;
        // Without a source the hum is skipped, and the search runs again on the next playing
        // frame.
        if (som == null) return;
        som.Enabled = true;
        // A looping hum starts when its player is switched on.
        if (som.Loop && !som.IsPlaying) som.Play();
    }
}
