using System.Numerics;

namespace Skyrune.Game.Content;

/// <summary>
/// A spike's hit area as the fairness check and the autopilot see it: a turned box, or, for a spike
/// that turns, the disc its box sweeps.
/// </summary>
public readonly record struct Forma(Vector2 Centro, Vector2 MeiaExtensao, float Rotacao, float Raio)
{
    public bool Disco => Raio > 0;

    public static Forma Caixa(Vector2 centro, Vector2 meia, float rotacao = 0) => new(centro, meia, rotacao, 0);
    public static Forma Circulo(Vector2 centro, float raio) => new(centro, Vector2.Zero, 0, raio);

    /// <summary>The disc swept by a box of that size turning about its centre.</summary>
    public static Forma Varredura(Vector2 centro, Vector2 meia) => Circulo(centro, meia.Length());

    /// <summary>Lowest and highest y the shape reaches.</summary>
    public (float Min, float Max) AlcanceY()
    {
        if (Disco) return (Centro.Y - Raio, Centro.Y + Raio);
        var (sin, cos) = MathF.SinCos(Rotacao * (MathF.PI / 180f));
        var h = MathF.Abs(MeiaExtensao.X * sin) + MathF.Abs(MeiaExtensao.Y * cos);
        return (Centro.Y - h, Centro.Y + h);
    }

    /// <summary>Whether an upright box (the balloon) of half size <paramref name="meia"/> at <paramref name="c"/> touches the shape.</summary>
    public bool TocaCaixa(Vector2 c, Vector2 meia)
    {
        if (Disco)
        {
            var dx = MathF.Max(MathF.Abs(Centro.X - c.X) - meia.X, 0);
            var dy = MathF.Max(MathF.Abs(Centro.Y - c.Y) - meia.Y, 0);
            return dx * dx + dy * dy <= Raio * Raio;
        }
        if (Rotacao == 0)
            return MathF.Abs(Centro.X - c.X) <= meia.X + MeiaExtensao.X && MathF.Abs(Centro.Y - c.Y) <= meia.Y + MeiaExtensao.Y;
        // Separating axes: the balloon's two axes and the spike's two.
        var (s, co) = MathF.SinCos(Rotacao * (MathF.PI / 180f));
        var ax = new Vector2(co, s);
        var ay = new Vector2(-s, co);
        var d = Centro - c;
        var ex = MathF.Abs(MeiaExtensao.X * ax.X) + MathF.Abs(MeiaExtensao.Y * ay.X);
        if (MathF.Abs(d.X) > meia.X + ex) return false;
        var ey = MathF.Abs(MeiaExtensao.X * ax.Y) + MathF.Abs(MeiaExtensao.Y * ay.Y);
        if (MathF.Abs(d.Y) > meia.Y + ey) return false;
        var pa = MathF.Abs(meia.X * ax.X) + MathF.Abs(meia.Y * ax.Y);
        if (MathF.Abs(Vector2.Dot(d, ax)) > MeiaExtensao.X + pa) return false;
        var pb = MathF.Abs(meia.X * ay.X) + MathF.Abs(meia.Y * ay.Y);
        return MathF.Abs(Vector2.Dot(d, ay)) <= MeiaExtensao.Y + pb;
    }

    /// <summary>Whether a disc (a coin) touches the shape.</summary>
    public bool TocaCirculo(Vector2 c, float r)
    {
        if (Disco) return Vector2.DistanceSquared(c, Centro) <= (r + Raio) * (r + Raio);
        var local = Rotacionar(c - Centro, -Rotacao);
        var q = new Vector2(Math.Clamp(local.X, -MeiaExtensao.X, MeiaExtensao.X), Math.Clamp(local.Y, -MeiaExtensao.Y, MeiaExtensao.Y));
        return Vector2.DistanceSquared(local, q) <= r * r;
    }

    private static Vector2 Rotacionar(Vector2 v, float graus)
    {
        if (graus == 0) return v;
        var (s, c) = MathF.SinCos(graus * (MathF.PI / 180f));
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>The hit area of one spike of the design data, in shaft units around its segment.</summary>
    public static Forma De(EspinhoDef e)
    {
        var meiaEsp = CourseData.Espessura / 2;
        switch (e.Tipo)
        {
            case TipoEspinho.ParedeEsquerda:
                return Caixa(new Vector2((-CourseData.Parede + e.X) / 2, e.Y), new Vector2((e.X + CourseData.Parede) / 2, meiaEsp));
            case TipoEspinho.ParedeDireita:
                return Caixa(new Vector2((CourseData.Parede + e.X) / 2, e.Y), new Vector2((CourseData.Parede - e.X) / 2, meiaEsp));
            case TipoEspinho.Barra:
                return Caixa(new Vector2(e.X, e.Y), new Vector2(e.Comprimento / 2, meiaEsp));
            default:
                return Varredura(new Vector2(e.X, e.Y), new Vector2(e.Comprimento / 2, meiaEsp));
        }
    }
}

/// <summary>
/// Whether the balloon can get through a stretch of course. The balloon climbs at the fan's top speed
/// (the worst case: the least time to change lanes) and glides between lanes at the lane speed;
/// a lane change may be turned back half way, as a command against the heading does.
/// The stretch is a grid: rows are heights, one row per step of climb in which the balloon moves one
/// column sideways; columns run from the left lane to the right lane.
/// </summary>
public static class CoursePassagem
{
    /// <summary>Lane x positions around the centre lane.</summary>
    public const float DistanciaFaixa = 1.5f;
    /// <summary>Top climb speed: the balloon's speed factor 3 times the fan's top force 1 (units a second).</summary>
    public const float SubidaMaxima = 3f * 1f;
    /// <summary>Sideways speed of a lane change (units a second).</summary>
    public const float VelocidadeFaixa = 30f;
    /// <summary>Columns from one lane to the next.</summary>
    public const int ColunasPorFaixa = 15;
    public const int Colunas = 2 * ColunasPorFaixa + 1;
    public const float PassoX = DistanciaFaixa / ColunasPorFaixa;
    /// <summary>Climb while the balloon moves one column sideways.</summary>
    public const float PassoY = PassoX * SubidaMaxima / VelocidadeFaixa;

    /// <summary>Half size of the balloon's hit box the course is made for; the balloon's collider must not be larger.</summary>
    public static readonly Vector2 MeioBalao = new(0.5f, 0.6f);
    /// <summary>Covers the motion between two samples of the grid.</summary>
    public static readonly Vector2 Folga = new(PassoX / 2, PassoY);

    public static int ColunaDaFaixa(int faixa) => faixa * ColunasPorFaixa;
    public static float XDaColuna(int coluna) => (coluna - ColunasPorFaixa) * PassoX;

    /// <summary>Blocked cells for the heights <paramref name="yBase"/> + k × <see cref="PassoY"/>, k &lt; <paramref name="linhas"/>.</summary>
    public static void Bloqueios(IReadOnlyList<Forma> formas, float yBase, int linhas, bool[] bloqueado, Vector2 meioBalao)
    {
        var meia = meioBalao + Folga;
        for (var r = 0; r < linhas; r++)
        {
            var y = yBase + r * PassoY;
            for (var c = 0; c < Colunas; c++)
            {
                var p = new Vector2(XDaColuna(c), y);
                var hit = false;
                for (var i = 0; i < formas.Count && !hit; i++) hit = formas[i].TocaCaixa(p, meia);
                bloqueado[r * Colunas + c] = hit;
            }
        }
    }

    /// <summary>
    /// Lanes (bit 0 left, 1 centre, 2 right) in which the balloon can stand at the top row, having started
    /// at rest in the lanes of <paramref name="inicio"/> at the bottom row.
    /// </summary>
    public static int Alcance(bool[] bloqueado, int linhas, int inicio)
    {
        // Between lanes the balloon can only go on or turn back, so the column alone is the state.
        Span<bool> atual = stackalloc bool[Colunas];
        Span<bool> prox = stackalloc bool[Colunas];
        for (var f = 0; f < 3; f++)
        {
            var c = ColunaDaFaixa(f);
            if ((inicio & (1 << f)) != 0 && !bloqueado[c]) atual[c] = true;
        }
        for (var r = 1; r < linhas; r++)
        {
            prox.Clear();
            var algum = false;
            for (var c = 0; c < Colunas; c++)
            {
                if (!atual[c]) continue;
                var naFaixa = c % ColunasPorFaixa == 0;
                for (var d = -1; d <= 1; d++)
                {
                    if (d == 0 && !naFaixa) continue;
                    var nc = c + d;
                    if (nc < 0 || nc >= Colunas || bloqueado[r * Colunas + nc]) continue;
                    prox[nc] = true;
                    algum = true;
                }
            }
            if (!algum) return 0;
            var t = atual;
            atual = prox;
            prox = t;
        }
        var lanes = 0;
        for (var f = 0; f < 3; f++)
            if (atual[ColunaDaFaixa(f)]) lanes |= 1 << f;
        return lanes;
    }

    public static string NomeFaixa(int faixa) => faixa switch { 0 => "left", 1 => "centre", _ => "right" };
}
