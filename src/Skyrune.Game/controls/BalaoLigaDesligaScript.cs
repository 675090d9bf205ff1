using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// The fan switch: a tap on the zone tagged "Interruptor" turns the fan on or off while playing, and every
/// frame the fan force ramps one step per interval towards the bound of the switch position.
/// </summary>
public sealed class BalaoLigaDesligaScript : ToqueScript
{
    public float ForcaMaxima = 1f;
    public float ForcaMinima = -0.5f;
    public float IncrementoPasso = 0.1f;
    public float TempoEntreIncremento = 0.5f;
    public float tempo;
    public float Forca;
    public Sprite? SpriteDesligar;
    public Sprite? SpriteLigar;
    private SpriteRenderer? sp;
    private AudioSource? ass;

    public const string Tag = "Interruptor";

    protected override void Start()
    {
        sp = GetComponent<SpriteRenderer>();
        ass = GetComponent<AudioSource>();
        if (sp != null) sp.Sprite = SpriteDesligar;
    }

    protected override void Update()
    {
        VerificaClickSensor();
        CalculaForca();
        if (GlobalScript.EstadoJogo == GlobalScript.EstadosJogo.Morreu)
        {
            GlobalScript.EstadoInterruptor = GlobalScript.EstadosInterruptor.Desligado;
            if (sp != null) sp.Sprite = SpriteDesligar;
        }
    }

    public override bool GetPosicaoClick(out Vector2 point)
    {
        if (TemToque)
        {
            var t = Toque0;
            point = t.Phase == TouchPhase.Began ? t.Position : Vector2.Zero;
            return t.Phase == TouchPhase.Began;
        }
        if (Input.GetMouseButtonDown(0))
        {
            point = Input.MousePosition;
            return true;
        }
        point = Vector2.Zero;
        return false;
    }

    public override void VerificaClickSensor()
    {
        if (GlobalScript.EstadoJogo != GlobalScript.EstadosJogo.Jogando || GlobalScript.JogoPausado) return;
        if (GetPosicaoClick(out var point) && AlgumComTag(point, Tag)) Alternar();
    }

    /// <summary>Flips the switch with its sound and picture, as a counted tap does (Space does the same).</summary>
    public void Alternar()
    {
        ass?.Play();
        if (GlobalScript.EstadoInterruptor == GlobalScript.EstadosInterruptor.Ligado)
        {
            GlobalScript.EstadoInterruptor = GlobalScript.EstadosInterruptor.Desligado;
            if (sp != null) sp.Sprite = SpriteDesligar;
        }
        else
        {
            GlobalScript.EstadoInterruptor = GlobalScript.EstadosInterruptor.Ligado;
            if (sp != null) sp.Sprite = SpriteLigar;
        }
    }

    /// <summary>The ramp: one step every <see cref="TempoEntreIncremento"/>, up by one step when on, down by two when off.</summary>
    public void CalculaForca()
    {
        if (Time.Now > tempo)
        {
            tempo = Time.Now + TempoEntreIncremento;
            Forca = GlobalScript.EstadoInterruptor == GlobalScript.EstadosInterruptor.Ligado
                ? MathF.Min(ForcaMaxima, Forca + IncrementoPasso)
                : MathF.Max(ForcaMinima, Forca - 2 * IncrementoPasso);
        }
        GlobalScript.ForcaInteruptor = Forca;
    }
}
