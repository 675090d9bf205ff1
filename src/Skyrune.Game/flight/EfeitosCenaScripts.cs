using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>Dims the on-screen flight controls while no run is going, so the title screen stays clean.</summary>
public sealed class ControlesVisuaisScript : Component
{
    public SpriteRenderer[] Controles = Array.Empty<SpriteRenderer>();
    public float AlfaParado = 0.3f;
    private float alfa = -1;

    protected override void Update()
    {
        var alvo = GlobalScript.EstadoJogo == GlobalScript.EstadosJogo.Jogando ? 1f : AlfaParado;
        var novo = alfa < 0 ? alvo : alfa + (alvo - alfa) * MathF.Min(1, Time.DeltaTime * 8);
        if (MathF.Abs(novo - alvo) < 0.005f) novo = alvo;
        if (novo == alfa) return;
        alfa = novo;
        foreach (var c in Controles) c.Color = new Color(1, 1, 1, alfa);
    }
}

/// <summary>The burner's glow under the envelope: brighter and larger with the fan force, with a gentle flicker.</summary>
public sealed class BrilhoQueimadorScript : Component
{
    private SpriteRenderer? sp;
    private float fase;

    protected override void Start() => sp = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        if (sp == null) return;
        fase += Time.DeltaTime * 17f;
        var f = Math.Clamp(GlobalScript.ForcaInteruptor, 0f, 1f);
        var jogando = GlobalScript.EstadoJogo == GlobalScript.EstadosJogo.Jogando;
        var k = (jogando ? 0.25f + 0.75f * f : 0.3f) * (0.88f + 0.12f * MathF.Sin(fase));
        sp.Color = new Color(1, 1, 1, k);
        var s = 0.6f + 0.5f * k;
        Owner.LocalScale = new Vector2(s, s);
    }
}

/// <summary>
/// A calm loop under the title and restart screens, on its own player so the run music keeps its rules;
/// it fades out when a run starts.
/// </summary>
public sealed class MusicaTituloScript : Component
{
    public float VolumeMaximo = 0.35f;
    private AudioSource? ass;

    protected override void Start() => ass = GetComponent<AudioSource>();

    protected override void Update()
    {
        if (ass == null || ass.Clip == null) return;
        var e = GlobalScript.EstadoJogo;
        var tocar = e is GlobalScript.EstadosJogo.TelaEntrada or GlobalScript.EstadosJogo.Reiniciar
            or GlobalScript.EstadosJogo.TelaRecord or GlobalScript.EstadosJogo.Apelido;
        var alvo = tocar ? VolumeMaximo : 0f;
        var passo = Time.DeltaTime * (tocar ? 0.25f : 1.2f);
        ass.Volume = ass.Volume < alvo ? MathF.Min(alvo, ass.Volume + passo) : MathF.Max(alvo, ass.Volume - passo);
        if (tocar && !ass.IsPlaying) ass.Play();
        else if (!tocar && ass.IsPlaying && ass.Volume <= 0f) ass.Stop();
    }
}

/// <summary>
/// Refreshes the HUD's best-score label whenever the game state changes, so the restart screen shows a
/// best score stored at the crash (the balloon itself only refreshes it while it flies).
/// </summary>
public sealed class RecordHudScript : Component
{
    public BalaoScript? Balao;
    private GlobalScript.EstadosJogo visto = GlobalScript.EstadosJogo.Nada;

    protected override void Update()
    {
        if (GlobalScript.EstadoJogo == visto) return;
        visto = GlobalScript.EstadoJogo;
        Balao?.CalculaAlturaRecord();
    }
}

/// <summary>A burst of envelope scraps where the balloon was pierced.</summary>
public sealed class EstouroScript : Component
{
    public SceneObject? Balao;
    private ParticleSystem? ps;
    private GlobalScript.EstadosJogo visto = GlobalScript.EstadosJogo.Nada;

    protected override void Start()
    {
        ps = GetComponent<ParticleSystem>();
        ps?.Stop();
    }

    protected override void Update()
    {
        var e = GlobalScript.EstadoJogo;
        if (e == visto) return;
        var antes = visto;
        visto = e;
        // The crash may already have moved on to the lottery by the time this runs.
        var estourou = antes == GlobalScript.EstadosJogo.Jogando
            && e is GlobalScript.EstadosJogo.Morreu or GlobalScript.EstadosJogo.VerificaContinue;
        if (!estourou || ps == null || Balao == null) return;
        var p = Balao.Position;
        Owner.Position = new System.Numerics.Vector3(p.X, p.Y + 0.2f, p.Z);
        ps.Clear();
        ps.Play();
    }
}
