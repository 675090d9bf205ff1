using System.Numerics;
using Skyrune.Engine;
using Skyrune.Game.Content;

namespace Skyrune.Game;

/// <summary>
/// The autopilot's eyes on the course: looks at the armed spikes ahead, predicts the balloon's climb under
/// the fan's ramp for the next frames, and picks the lane to head for so that the balloon lives longest.
/// The balloon moves one column (half a unit) a frame sideways, so seven columns from the left lane to the
/// right lane, one per step of 1/60 s, cover every path exactly. Nothing here allocates once the lists have grown.
/// </summary>
public sealed class CursoPiloto
{
    public const int Horizonte = 150;
    private const int Colunas = 7;
    private const float PassoColuna = 0.5f;

    private readonly List<SceneObject> espinhos = new();
    private readonly List<Forma> formas = new();
    private readonly float[] alturas = new float[Horizonte + 1];
    private readonly int[] vida = new int[(Horizonte + 1) * Colunas];
    private float dtRecente;

    /// <summary>Extra room kept around the balloon's hit box.</summary>
    public Vector2 Margem { get; set; } = new(0.15f, 0.3f);

    /// <summary>The lane (0 left, 1 centre, 2 right) the balloon should head for now.</summary>
    public int Escolher(Scene scene, BalaoScript balao, BalaoLigaDesligaScript? interruptor)
    {
        var obj = balao.Owner;
        var pos = obj.Position;
        var box = obj.GetComponent<BoxCollider2D>();
        var meia = (box?.HalfExtents ?? new Vector2(0.3f, 0.55f)) + Margem;
        var desvio = box?.Offset ?? Vector2.Zero;
        // Plan in steps of the time the balloon takes to cross one column, whatever the frame rate.
        var dt = PassoColuna / BalaoScript.VelocidadeLateral;
        PreverAlturas(scene.Host.Time.Now, pos.Y, balao.Velocidade, interruptor, dt);
        ColetarFormas(scene, pos.Y - 2f, alturas[Horizonte] + 2f);

        // Columns from the left lane.
        var x0 = balao.maxEsquerda;
        var c0 = Math.Clamp((int)MathF.Round((pos.X - x0) / PassoColuna), 0, Colunas - 1);

        // How many frames the balloon lives from each column and frame, best path on.
        for (var t = Horizonte; t >= 0; t--)
        {
            var y = alturas[t] + desvio.Y;
            for (var c = 0; c < Colunas; c++)
            {
                var centro = new Vector2(x0 + c * PassoColuna + desvio.X, y);
                var livre = true;
                for (var i = 0; i < formas.Count && livre; i++) livre = !formas[i].TocaCaixa(centro, meia);
                if (!livre) { vida[t * Colunas + c] = 0; continue; }
                if (t == Horizonte) { vida[t * Colunas + c] = 1; continue; }
                var melhor = 0;
                var prox = (t + 1) * Colunas;
                if (c % 3 == 0) melhor = vida[prox + c];
                if (c > 0) melhor = Math.Max(melhor, vida[prox + c - 1]);
                if (c < Colunas - 1) melhor = Math.Max(melhor, vida[prox + c + 1]);
                vida[t * Colunas + c] = 1 + melhor;
            }
        }

        // A command takes effect a frame or two later, more when frames run long: the balloon first keeps
        // its current heading for that long.
        var dtFrame = scene.Host.Time.DeltaTime;
        dtRecente = MathF.Max(dtFrame, dtRecente * 0.98f);
        var forcados = Math.Clamp((int)MathF.Ceiling(dtRecente / dt) + 1, 2, 8);
        var alvo = balao.sentido switch
        {
            BalaoScript.SentidoMover.ParaEsquerda => 0,
            BalaoScript.SentidoMover.ParaDireita => Colunas - 1,
            _ => 3,
        };
        var c1 = c0;
        for (var k = 0; k < forcados; k++) c1 += Math.Sign(alvo - c1);
        var passo = forcados + 1;
        var ficar = c1 % 3 == 0 ? vida[passo * Colunas + c1] : -1;
        var esquerda = c1 > 0 ? vida[passo * Colunas + c1 - 1] : -1;
        var direita = c1 < Colunas - 1 ? vida[passo * Colunas + c1 + 1] : -1;

        // Stay when that is as good as anything; otherwise go the better way, towards the centre on a tie.
        if (ficar >= esquerda && ficar >= direita) return c1 / 3;
        var paraEsquerda = esquerda > direita || (esquerda == direita && c1 >= 3);
        return paraEsquerda ? (c1 - 1) / 3 : (c1 + 3) / 3;
    }

    private void PreverAlturas(float agora, float y, float velocidade, BalaoLigaDesligaScript? interruptor, float dt)
    {
        var forca = interruptor?.Forca ?? GlobalScript.ForcaInteruptor;
        var tempo = interruptor?.tempo ?? agora;
        var passo = interruptor?.IncrementoPasso ?? 0.1f;
        var intervalo = interruptor?.TempoEntreIncremento ?? 0.5f;
        var max = interruptor?.ForcaMaxima ?? 1f;
        var min = interruptor?.ForcaMinima ?? -0.5f;
        var ligado = GlobalScript.EstadoInterruptor == GlobalScript.EstadosInterruptor.Ligado;
        alturas[0] = y;
        for (var t = 1; t <= Horizonte; t++)
        {
            var instante = agora + t * dt;
            if (instante > tempo)
            {
                tempo = instante + intervalo;
                forca = ligado ? MathF.Min(max, forca + passo) : MathF.Max(min, forca - 2 * passo);
            }
            if (forca >= 0 || y >= BalaoScript.Piso) y += velocidade * forca * dt;
            alturas[t] = y;
        }
    }

    private void ColetarFormas(Scene scene, float yMin, float yMax)
    {
        formas.Clear();
        espinhos.Clear();
        scene.FindAllWithTag(EspinhoScript.Tag, espinhos);
        for (var i = 0; i < espinhos.Count; i++)
        {
            var e = espinhos[i];
            if (e.GetComponent<BoxCollider2D>() is not { Enabled: true } box) continue;
            var centro = box.WorldCenter;
            var meia = box.HalfExtents;
            var alcance = MathF.Max(meia.X, meia.Y) * 1.5f;
            if (centro.Y + alcance < yMin || centro.Y - alcance > yMax) continue;
            var giro = e.GetComponent<EspinhoScript>() is { Rotacionar: true };
            formas.Add(giro ? Forma.Varredura(centro, meia) : Forma.Caixa(centro, meia, e.Rotation));
        }
    }
}
