using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// One spike hazard. It may turn while the balloon is near; touching the balloon ends the run
/// (unless the balloon is in its invulnerable time) and stores a new best score.
/// </summary>
public sealed class EspinhoScript : Component
{
    public const string Tag = "Espinho";

    public bool TestarRotacao;
    public bool Rotacionar;
    public float VelocidadeRotacao = 1f;
    public FireBaseAnaliticsScript? Firebase;
    public SceneObject? balao;
    /// <summary>The crash sound; the spike's own sound player.</summary>
    public AudioSource? ass;

    private float rotacaoInicial;
    private bool temRotacaoInicial;

    protected override void Start()
    {
        Firebase = FireBaseAnaliticsScript.Find(Scene);
        ass ??= GetComponent<AudioSource>();
        if (!temRotacaoInicial)
        {
            rotacaoInicial = Owner.LocalRotation;
            temRotacaoInicial = true;
        }
    }

    protected override void Update()
    {
        if (Rotacionar && (TestarRotacao || BalaoProximo())) Rotaciona();
    }

    /// <summary>Whether the balloon is within 10 units, vertically, of the spike's parent.</summary>
    public bool BalaoProximo()
    {
        if (balao == null || balao.IsDestroyed)
        {
            balao = Scene.FindWithTag("Balao");
            if (balao == null) return false;
        }
        var pai = Owner.Parent ?? Owner;
        return MathF.Abs(pai.Position.Y - balao.Position.Y) <= 10f;
    }

    public void Rotaciona() => Owner.Rotate(VelocidadeRotacao * Time.DeltaTime);

    /// <summary>Back to the first angle, hit box on: for a segment copy that is used again.</summary>
    internal void Rearmar()
    {
        if (temRotacaoInicial) Owner.LocalRotation = rotacaoInicial;
        if (GetComponent<BoxCollider2D>() is { } box) box.Enabled = true;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.Owner.Tag != "Balao") return;
        if (GlobalScript.BalaoTempoInvencivel) return;
        // A second spike touched in the same frame would store the new best as a "previous" one too.
        if (GlobalScript.EstadoJogo == GlobalScript.EstadosJogo.Morreu) return;

        Platform.Vibrate();
        ass?.Play();
        GlobalScript.EstadoJogo = GlobalScript.EstadosJogo.Morreu;
        if (GlobalScript.JogandoFaseEditor) return;

        var anterior = GlobalScript.GetRecord();
        GlobalScript.SetRecordAnterior(anterior);
        if (!GlobalScript.SetRecord(GlobalScript.ContadorMovimentos)) return;
        GlobalScript.NotificarRanking = true;
        Firebase?.RemoveRecord(anterior);
        Firebase?.SaveRecord(GlobalScript.ContadorMovimentos);
    }
}
