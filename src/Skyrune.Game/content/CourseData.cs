using System.Numerics;

namespace Skyrune.Game.Content;

/// <summary>The shapes a spike hazard can take.</summary>
public enum TipoEspinho
{
    /// <summary>A serrated bar fixed to the left wall, its tip at <see cref="EspinhoDef.X"/>.</summary>
    ParedeEsquerda,
    /// <summary>A serrated bar fixed to the right wall, its tip at <see cref="EspinhoDef.X"/>.</summary>
    ParedeDireita,
    /// <summary>A free bar with a point at both ends, centred at <see cref="EspinhoDef.X"/>.</summary>
    Barra,
    /// <summary>A double-pointed bar turning about its bolt at <see cref="EspinhoDef.X"/>.</summary>
    Giratorio,
}

/// <summary>
/// One spike of a segment. Coordinates are in shaft units: x from the shaft's centre line (the balloon's
/// centre lane), y from the segment's own height.
/// </summary>
public sealed record EspinhoDef(TipoEspinho Tipo, float X, float Y, float Comprimento = 0, float VelocidadeRotacao = 0);

/// <summary>One segment template: a name (the editor's palette and stored levels use it), a difficulty, spikes, coins and bananas.</summary>
public sealed record SegmentoDef(string Nome, int Dificuldade, EspinhoDef[] Espinhos, Vector2[] Moedas, Vector2[]? Bananas = null);

/// <summary>A difficulty bucket: from segment <paramref name="Momento"/> on, segments are drawn from these difficulties.</summary>
public sealed record BaldeDef(int Momento, int[] Dificuldades);

/// <summary>The whole course's design data.</summary>
public sealed record CursoDef(
    string Arquivo,
    float DistanciaEntreEspinhos,
    int QuantidadeEspinhos,
    float AlturaInicial,
    SegmentoDef[] Segmentos,
    BaldeDef[] Baldes);

/// <summary>
/// The course of the main scene. Each row is checked by <see cref="CourseValidator"/> when it loads,
/// so a template the balloon could not get through stops the game (and the build's tests) by name.
/// </summary>
public static class CourseData
{
    public const string Arquivo = "content/CourseData.cs";

    /// <summary>Where the shaft's walls stand; wall spikes are anchored here.</summary>
    public const float Parede = 2.9f;
    /// <summary>Thickness of every spike bar.</summary>
    public const float Espessura = 0.36f;
    /// <summary>Length of a free bar.</summary>
    public const float Barra = 1.2f;
    /// <summary>Length of a turning bar: in the centre lane, and in a side lane.</summary>
    public const float GiroCentro = 1.5f, GiroLado = 1.4f;

    // Tips: -0.75 closes the left lane only, +0.75 closes the left and centre lanes (and mirrored on the right).
    private const float Curta = 0.75f;
    private const float Alto = 1.7f, Baixo = -1.7f, GiroAlto = 1.2f, GiroBaixo = -1.2f;

    private static EspinhoDef Esq(float tip, float y) => new(TipoEspinho.ParedeEsquerda, tip, y);
    private static EspinhoDef Dir(float tip, float y) => new(TipoEspinho.ParedeDireita, tip, y);
    private static EspinhoDef Meio(float x, float y) => new(TipoEspinho.Barra, x, y, Barra);
    private static EspinhoDef Giro(float x, float y, float graus)
        => new(TipoEspinho.Giratorio, x, y, MathF.Abs(x) < 0.1f ? GiroCentro : GiroLado, graus);
    private static Vector2 P(float x, float y) => new(x, y);

    private const float L = -1.5f, C = 0f, R = 1.5f;

    public static CursoDef Padrao { get; } = new(
        Arquivo,
        DistanciaEntreEspinhos: 6f,
        QuantidadeEspinhos: 540,
        AlturaInicial: 5f,
        Segmentos: new SegmentoDef[]
        {
            new("EspinhoEsquerda", 1, new[] { Esq(-Curta, 0) },
                new[] { P(C, 1.92f), P(L, 2.16f), P(C, -1.92f), P(R, 0) }),
            new("EspinhoDireita", 1, new[] { Dir(Curta, 0) },
                new[] { P(C, 1.92f), P(R, 2.16f), P(C, -1.92f), P(L, 0) }),
            new("EspinhoCentro", 1, new[] { Meio(C, 0) },
                new[] { P(C, -1.92f), P(L, 0), P(R, 0), P(C, 1.92f) }),
            new("EspinhoDuploEsquerda", 2, new[] { Esq(Curta, 0) },
                new[] { P(L, -1.92f), P(R, 0.6f), P(R, -0.6f), P(C, 1.92f) }),
            new("EspinhoDuploDireita", 2, new[] { Dir(-Curta, 0) },
                new[] { P(R, -1.92f), P(L, 0.6f), P(L, -0.6f), P(C, 1.92f) }),
            new("EspinhoPortao", 2, new[] { Esq(-Curta, 0), Dir(Curta, 0) },
                new[] { P(L, 1.92f), P(C, 0.6f), P(C, -0.6f), P(R, 1.92f) },
                new[] { P(C, 2.04f) }),
            new("EspinhoEscada", 3, new[] { Esq(-Curta, Baixo), Meio(C, Alto) },
                new[] { P(R, -1.8f), P(C, 0), P(L, 0.24f), P(R, 1.8f) }),
            new("EspinhoZigueZague", 3, new[] { Esq(Curta, Baixo), Dir(-Curta, Alto) },
                new[] { P(C, 0), P(R, -1.8f), P(L, 1.8f) }),
            new("EspinhoZagueZigue", 3, new[] { Dir(-Curta, Baixo), Esq(Curta, Alto) },
                new[] { P(C, 0), P(L, -1.8f), P(R, 1.8f) }),
            new("EspinhoFunil", 3, new[] { Esq(-Curta, Baixo), Dir(Curta, Baixo), Meio(C, Alto) },
                new[] { P(C, -1.8f), P(C, 0), P(L, 1.8f), P(R, 1.8f) },
                new[] { P(C, -0.24f) }),
            new("EspinhoGiratorio", 4, new[] { Giro(C, 0, 90) },
                new[] { P(L, 0), P(R, 0), P(C, 2.04f), P(C, -2.04f) }),
            new("EspinhoGiratorioLados", 4, new[] { Giro(L, GiroBaixo, 120), Giro(R, GiroAlto, -120) },
                new[] { P(C, -1.44f), P(C, 0), P(C, 1.44f), P(L, 1.68f) }),
            new("EspinhoGiratorioParede", 4, new[] { Giro(C, GiroBaixo, 100), Esq(Curta, Alto) },
                new[] { P(R, -1.44f), P(R, 0.36f), P(R, 1.8f), P(L, -1.2f) },
                new[] { P(R, -0.48f) }),
            new("EspinhoLabirinto", 5, new[] { Esq(-Curta, Baixo), Dir(Curta, Baixo), Esq(Curta, Alto) },
                new[] { P(C, -1.8f), P(C, 0), P(R, 0.36f), P(R, 1.8f) }),
            new("EspinhoCorredor", 5, new[] { Esq(Curta, Baixo), Giro(R, GiroAlto, 150), Esq(-Curta, Alto) },
                new[] { P(R, -1.8f), P(C, -0.6f), P(C, 0.72f), P(C, 1.92f) }),
            new("EspinhoCruzado", 5, new[] { Dir(-Curta, Baixo), Giro(L, GiroAlto, -150), Dir(Curta, Alto) },
                new[] { P(L, -1.8f), P(C, -0.6f), P(C, 0.72f), P(C, 1.92f) }),
            new("EspinhoTempestade", 6, new[] { Giro(C, GiroBaixo, 180), Esq(-Curta, Alto), Dir(Curta, Alto) },
                new[] { P(L, -1.44f), P(R, -1.44f), P(C, 1.08f), P(C, 1.92f) },
                new[] { P(C, 2.28f) }),
            new("EspinhoMoinho", 6, new[] { Esq(-Curta, Baixo), Dir(Curta, Baixo), Giro(L, GiroAlto, 200), Giro(R, GiroAlto, -200) },
                new[] { P(C, -1.8f), P(C, 0), P(C, 1.32f), P(C, 2.28f) }),
            // Editor-only pieces (no bucket lists difficulty 7, so the course never draws them): one lets the
            // balloon out in the right lane only, the other in by the left lane only. Set one after the other,
            // no balloon gets through, which the editor's fairness hint points out.
            new("EspinhoSaidaDireita", 7, new[] { Esq(Curta, 2.2f) },
                new[] { P(C, 0), P(L, 0), P(R, 1.8f) }),
            new("EspinhoEntradaEsquerda", 7, new[] { Dir(-Curta, -2.2f) },
                new[] { P(L, -1.8f), P(C, 0), P(R, 0) }),
        },
        Baldes: new BaldeDef[]
        {
            new(1, new[] { 1 }),
            new(5, new[] { 1, 1, 2 }),
            new(12, new[] { 1, 2, 2, 3 }),
            new(22, new[] { 2, 3, 3, 4 }),
            new(35, new[] { 3, 4, 4, 5 }),
            new(55, new[] { 3, 4, 5, 5, 6 }),
            new(85, new[] { 4, 5, 6, 6 }),
        });
}
