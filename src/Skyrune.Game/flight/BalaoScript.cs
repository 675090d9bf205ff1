using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// The player's balloon: climbs or sinks with the fan force, glides between three lanes, measures its
/// altitude (the run's score), blinks while invulnerable, turns the sky and keeps the camera at its height.
/// </summary>
public sealed class BalaoScript : Component
{
    public enum EstadosBalao { SetFlutuando = 0, Flutuando = 1, SubindoLento = 2, SubindoRapido = 3, DescendoLento = 4, DescendoRapido = 5 }
    public enum SentidoMover { ParaEsquerda = 0, Centralizar = 1, ParaDireita = 2 }

    public const string Tag = "Balao";
    /// <summary>Lowest height the balloon sinks to (it may rest one step below).</summary>
    public const float Piso = -0.66f;
    public const float VelocidadeLateral = 30f;
    /// <summary>The balloon's trigger box (the envelope and the top of the basket), in world units.</summary>
    public const float LarguraColisor = 0.6f, AlturaColisor = 1.1f;

    public float Velocidade = 3f;
    public ParticleSystem? Particulas;
    public SceneObject? Camera;
    public UIText? TextAltura;
    public UIText? TextAlturaRecord;
    public InfoBalaoSelecionado[] InfoBalao = Array.Empty<InfoBalaoSelecionado>();
    public int Altura;
    public EstadosBalao Estado = EstadosBalao.SetFlutuando;
    public SentidoMover sentido = SentidoMover.Centralizar;
    public float maxEsquerda, maxCentral, maxDireita;
    public SpriteRenderer? sp;
    public AudioSource? ass;
    public bool modoInvencivel;
    public float tempoInvencivel;
    public float tempoPisca;
    public float contTempoVoltaEditor;

    protected override void Start()
    {
        sp ??= GetComponent<SpriteRenderer>();
        ass ??= GetComponent<AudioSource>();
        CalculaAlturaRecord();
        var x0 = Owner.Position.X;
        maxDireita = x0 + 1.5f;
        maxEsquerda = x0 - 1.5f;
        maxCentral = x0;
        var nome = GlobalScript.GetBalaoSelecionadoSprite();
        foreach (var info in InfoBalao)
        {
            if (info.NomeSprite != nome) continue;
            if (sp != null) sp.Sprite = info.SpriteBalao;
            break;
        }
    }

    protected override void Update()
    {
        var jogando = GlobalScript.EstadoJogo == GlobalScript.EstadosJogo.Jogando;
        if (jogando)
        {
            Estado = GlobalScript.EstadoInterruptor == GlobalScript.EstadosInterruptor.Ligado ? EstadosBalao.SubindoLento : EstadosBalao.DescendoLento;
            MoveVertical();
            MoveHorizontal();
            CalculaAltura();
        }

        if (modoInvencivel)
        {
            if (Time.Now > tempoPisca)
            {
                if (sp != null) sp.Enabled = !sp.Enabled;
                tempoPisca = Time.Now + 0.1f;
            }
            if (Time.Now > tempoInvencivel)
            {
                modoInvencivel = false;
                if (sp != null) sp.Enabled = true;
                GlobalScript.BalaoTempoInvencivel = false;
            }
        }

        var k = jogando ? 5f * GlobalScript.ForcaInteruptor : 1f;
        Scene.Skybox?.SetFloat("_Rotation", k * Time.Now);

        // The balloon is shown again by the controller after its own update, so its late step renews the
        // deadline before the next check; a hidden spell never leaves a stale one.
        if (contTempoVoltaEditor > 0 && Time.Now > contTempoVoltaEditor)
        {
            // Fire once: the scene change takes effect at the end of this frame.
            contTempoVoltaEditor = 0;
            Scene.FindWithTag("SoundAr")?.GetComponent<AudioSource>()?.Stop();
            GlobalScript.EstadoJogo = GlobalScript.EstadosJogo.TelaEntrada;
            GlobalScript.EstadoInterruptor = GlobalScript.EstadosInterruptor.Desligado;
            if (GlobalScript.OrigemPlayEditor == GlobalScript.OrigensPlayEditor.TestandoGameEditor)
                GlobalScript.CarregaCenaComInterstical(Cenas.EditorFase, true);
            else
            {
                GlobalScript.ExibirFrameSelecaoEspinhoModoEditor = true;
                GlobalScript.CarregaCenaComInterstical(Cenas.ListaFases, true);
            }
        }
    }

    protected override void LateUpdate()
    {
        if (GlobalScript.ChegouFinalFaseEditor) return;
        if (Camera != null)
        {
            var c = Camera.Position;
            Camera.Position = new Vector3(c.X, Owner.Position.Y, c.Z);
        }
        contTempoVoltaEditor = Time.Now + 3f;
    }

    private void MoveVertical()
    {
        var f = GlobalScript.ForcaInteruptor;
        var p = Owner.Position;
        // The floor is tested before the step, so the balloon may rest one step below it.
        if (f < 0 && p.Y < Piso) return;
        var v = MathF.Min(f + 0.2f, 1f);
        if (Particulas != null)
        {
            Particulas.StartSpeed = 7f * v;
            Particulas.MaxParticles = v == 0f ? 0 : 1000;
        }
        Owner.Position = new Vector3(p.X, p.Y + Velocidade * f * Time.DeltaTime, p.Z);
    }

    private void MoveHorizontal()
    {
        switch (sentido)
        {
            case SentidoMover.ParaEsquerda: MoveEsquerda(maxEsquerda); break;
            case SentidoMover.ParaDireita: MoveDireita(maxDireita); break;
            default:
                var x = Owner.Position.X;
                if (x > maxCentral) MoveEsquerda(maxCentral);
                else if (x < maxCentral) MoveDireita(maxCentral);
                break;
        }
    }

    private void MoveEsquerda(float alvo)
    {
        var p = Owner.Position;
        if (p.X <= alvo) return;
        ass?.Play();
        var x = p.X - VelocidadeLateral * Time.DeltaTime;
        Owner.Position = new Vector3(x < alvo ? alvo : x, p.Y, p.Z);
    }

    private void MoveDireita(float alvo)
    {
        var p = Owner.Position;
        if (p.X >= alvo) return;
        ass?.Play();
        var x = p.X + VelocidadeLateral * Time.DeltaTime;
        Owner.Position = new Vector3(x > alvo ? alvo : x, p.Y, p.Z);
    }

    /// <summary>The altitude reading of a height: y × 9999 / 3200 in single precision, halves to even, kept in 0…9999.</summary>
    public static int AlturaDe(float y)
    {
        var a = y * 9999f / 3200f;
        var r = MathF.Round(a, MidpointRounding.ToEven);
        if (r < 0) return 0;
        if (r > 9999) return 9999;
        return (int)r;
    }

    private void CalculaAltura()
    {
        Altura = AlturaDe(Owner.Position.Y);
        if (TextAltura != null) TextAltura.Text = Digitos.Quatro(Altura);
        GlobalScript.ContadorMovimentos = Altura;
        CalculaAlturaRecord();
    }

    public void SetSentido(SentidoMover sent)
    {
        if (sent == SentidoMover.ParaDireita && sentido == SentidoMover.ParaEsquerda) sentido = SentidoMover.Centralizar;
        else if (sent == SentidoMover.ParaEsquerda && sentido == SentidoMover.ParaDireita) sentido = SentidoMover.Centralizar;
        else sentido = sent;
    }

    public void SetModoInvencivel()
    {
        modoInvencivel = true;
        tempoInvencivel = Time.Now + 3f;
        tempoPisca = Time.Now + 0.1f;
    }

    public void CalculaAlturaRecord()
    {
        if (TextAlturaRecord != null) TextAlturaRecord.Text = Digitos.Quatro(GlobalScript.GetRecord());
    }
}
