using System.Numerics;

namespace Skyrune.Game.Content;

/// <summary>A broken course table: names the file, the row and the rule it breaks.</summary>
public sealed class CourseDataException : Exception
{
    public CourseDataException(IReadOnlyList<string> problemas)
        : base("The course data is broken:" + Environment.NewLine + string.Join(Environment.NewLine, problemas))
        => Problemas = problemas;

    public IReadOnlyList<string> Problemas { get; }
}

/// <summary>What the check found out about each template: the lanes it can be left in from each lane.</summary>
public sealed class CursoVerificado
{
    internal CursoVerificado(CursoDef curso, int[][] alcance)
    {
        Curso = curso;
        this.alcance = alcance;
        saidas = new int[alcance.Length];
        for (var i = 0; i < alcance.Length; i++)
            foreach (var lanes in alcance[i]) saidas[i] |= lanes;
    }

    private readonly int[] saidas;

    private readonly int[][] alcance;
    public CursoDef Curso { get; }

    /// <summary>Lanes (bits: left, centre, right) in which the balloon can leave template <paramref name="segmento"/> having entered it in lane <paramref name="faixa"/>.</summary>
    public int Saidas(int segmento, int faixa) => alcance[segmento][faixa];

    /// <summary>Whether template <paramref name="seguinte"/> can be passed right after <paramref name="anterior"/> from at least one lane the first can be left in.</summary>
    public bool ParPassavel(int anterior, int seguinte)
    {
        for (var f = 0; f < 3; f++)
            if ((saidas[anterior] & (1 << f)) != 0 && alcance[seguinte][f] != 0) return true;
        return false;
    }
}

/// <summary>
/// Checks the course's design data: the table rules, and that the balloon can always get through.
/// Every spike must stay inside its own segment's band, far enough from the band's edges that the balloon,
/// standing on the border between two segments, touches neither; so the check of a template alone is exact,
/// and a pair of templates is passable in sequence exactly when the second is passable from the lanes
/// the first lets the balloon leave in.
/// </summary>
public static class CourseValidator
{
    /// <summary>Height the course must reach: the altitude reading 9999.</summary>
    public const float AlturaTopo = 3200f;
    public const float RaioMoeda = 0.22f;
    public const int MinimoMoedas = 3;

    private static readonly Dictionary<CursoDef, CursoVerificado> cache = new(ReferenceEqualityComparer.Instance);

    /// <summary>The checked default course (checked once per process).</summary>
    public static CursoVerificado Padrao => Verificar(CourseData.Padrao);

    /// <summary>Checks a course; throws <see cref="CourseDataException"/> listing every broken row.</summary>
    public static CursoVerificado Verificar(CursoDef curso)
    {
        lock (cache)
        {
            if (cache.TryGetValue(curso, out var pronto)) return pronto;
            var problemas = new List<string>();
            var resultado = Checar(curso, problemas);
            if (problemas.Count > 0) throw new CourseDataException(problemas);
            cache[curso] = resultado;
            return resultado;
        }
    }

    private static CursoVerificado Checar(CursoDef curso, List<string> problemas)
    {
        void Erro(string linha, FormattableString regra) => problemas.Add(curso.Arquivo + ", " + linha + ": " + FormattableString.Invariant(regra));

        var d = curso.DistanciaEntreEspinhos;
        if (!(d > 2 * CoursePassagem.MeioBalao.Y))
            Erro("DistanciaEntreEspinhos", $"must be more than the balloon's height ({2 * CoursePassagem.MeioBalao.Y}), is {d}");
        if (curso.QuantidadeEspinhos < 1)
            Erro("QuantidadeEspinhos", $"must be at least 1");
        else if (curso.AlturaInicial + d * (curso.QuantidadeEspinhos - 1) < AlturaTopo)
            Erro("QuantidadeEspinhos", $"the last segment stands at y {curso.AlturaInicial + d * (curso.QuantidadeEspinhos - 1)}, below the top reading's height {AlturaTopo}");

        var segs = curso.Segmentos;
        var nomes = new HashSet<string>(StringComparer.Ordinal);
        var limite = d / 2 - CoursePassagem.MeioBalao.Y - CoursePassagem.Folga.Y;
        var formas = new List<Forma>[segs.Length];
        for (var i = 0; i < segs.Length; i++)
        {
            var s = segs[i];
            var linha = FormattableString.Invariant($"segment row {i + 1} \"{s.Nome}\"");
            formas[i] = new List<Forma>();
            if (string.IsNullOrWhiteSpace(s.Nome) || s.Nome.Contains('(') || s.Nome.Contains(','))
                Erro(linha, $"the name must be non-empty and hold neither \"(\" nor \",\" (stored levels use both as separators)");
            else if (!nomes.Add(s.Nome))
                Erro(linha, $"the name is used by an earlier row");
            if (s.Dificuldade < 1) Erro(linha, $"difficulty must be at least 1, is {s.Dificuldade}");
            if (s.Espinhos.Length == 0) Erro(linha, $"has no spike");
            if (s.Moedas.Length < MinimoMoedas) Erro(linha, $"needs at least {MinimoMoedas} coins (the first is never shown), has {s.Moedas.Length}");
            for (var k = 0; k < s.Espinhos.Length; k++)
            {
                var e = s.Espinhos[k];
                var f = Forma.De(e);
                formas[i].Add(f);
                var (min, max) = f.AlcanceY();
                if (min < -limite || max > limite)
                    Erro(linha, $"spike {k + 1} reaches y {min:0.00}..{max:0.00}, outside the band ±{limite:0.00} that keeps segments apart");
                var largura = e.Tipo switch
                {
                    TipoEspinho.ParedeEsquerda => e.X + CourseData.Parede,
                    TipoEspinho.ParedeDireita => CourseData.Parede - e.X,
                    _ => e.Comprimento,
                };
                if (!(largura > 0)) Erro(linha, $"spike {k + 1} has no length");
                if (e.Tipo == TipoEspinho.Giratorio && e.VelocidadeRotacao == 0) Erro(linha, $"spike {k + 1} turns at speed 0");
            }
            CoinsLivres(s.Moedas, "coin", formas[i], linha, limite, (l, r) => Erro(l, r));
            if (s.Bananas != null) CoinsLivres(s.Bananas, "banana", formas[i], linha, d / 2, (l, r) => Erro(l, r));
        }

        var baldes = curso.Baldes;
        var momentos = new HashSet<int>();
        var abertura = false;
        for (var b = 0; b < baldes.Length; b++)
        {
            var balde = baldes[b];
            var linha = FormattableString.Invariant($"bucket row {b + 1} (Momento {balde.Momento})");
            if (balde.Momento < 0) Erro(linha, $"Momento must not be negative");
            if (!momentos.Add(balde.Momento)) Erro(linha, $"an earlier bucket has the same Momento, so this one would never be used");
            if (balde.Momento == 1) abertura = true;
            if (balde.Dificuldades.Length == 0) Erro(linha, $"lists no difficulty");
            foreach (var dif in balde.Dificuldades)
                if (Array.FindIndex(segs, s => s.Dificuldade == dif) < 0)
                    Erro(linha, $"difficulty {dif} selects no template");
        }
        // Segment 1 must have its own bucket; otherwise a new run would begin in the previous run's last bucket.
        if (!abertura) Erro("buckets", $"no bucket has Momento 1 (the opening bucket)");
        if (problemas.Count > 0) return new CursoVerificado(curso, Array.Empty<int[]>());

        // Lanes each template can be left in, from each lane.
        var linhas = (int)MathF.Round(d / CoursePassagem.PassoY) + 1;
        var grade = new bool[linhas * CoursePassagem.Colunas];
        var alcance = new int[segs.Length][];
        var saidas = new int[segs.Length];
        for (var i = 0; i < segs.Length; i++)
        {
            CoursePassagem.Bloqueios(formas[i], -d / 2, linhas, grade, CoursePassagem.MeioBalao);
            alcance[i] = new int[3];
            for (var f = 0; f < 3; f++)
            {
                alcance[i][f] = CoursePassagem.Alcance(grade, linhas, 1 << f);
                saidas[i] |= alcance[i][f];
            }
        }

        // Pairs a bucket can produce: within a bucket, and across each switch.
        var ordem = baldes.OrderBy(b => b.Momento).ToArray();
        var pares = new HashSet<(int, int)>();
        for (var b = 0; b < ordem.Length; b++)
        {
            var atual = Candidatos(segs, ordem[b]);
            foreach (var p in atual)
            foreach (var q in atual) pares.Add((p, q));
            if (b + 1 < ordem.Length)
                foreach (var p in atual)
                foreach (var q in Candidatos(segs, ordem[b + 1])) pares.Add((p, q));
        }
        // The first segment is met from the centre lane, where the balloon starts.
        foreach (var q in Candidatos(segs, ordem.First(b => b.Momento == 1)))
            if (alcance[q][1] == 0)
                Erro(FormattableString.Invariant($"segment row {q + 1} \"{segs[q].Nome}\""), $"cannot be passed from the centre lane, where the balloon starts the course");

        var verificado = new CursoVerificado(curso, alcance);
        foreach (var (p, q) in pares.OrderBy(x => x.Item1).ThenBy(x => x.Item2))
        {
            for (var f = 0; f < 3; f++)
            {
                if ((saidas[p] & (1 << f)) == 0) continue;
                if (alcance[q][f] == 0)
                    Erro(FormattableString.Invariant($"segment row {q + 1} \"{segs[q].Nome}\""),
                        $"cannot be passed from the {CoursePassagem.NomeFaixa(f)} lane, in which \"{segs[p].Nome}\" can let the balloon leave");
            }
        }
        return verificado;
    }

    private static List<int> Candidatos(SegmentoDef[] segs, BaldeDef balde)
    {
        var lista = new List<int>();
        for (var i = 0; i < segs.Length; i++)
            if (Array.IndexOf(balde.Dificuldades, segs[i].Dificuldade) >= 0) lista.Add(i);
        return lista;
    }

    private static void CoinsLivres(Vector2[] pontos, string oque, List<Forma> formas, string linha, float limiteY, Action<string, FormattableString> erro)
    {
        for (var k = 0; k < pontos.Length; k++)
        {
            var p = pontos[k];
            if (MathF.Abs(p.X) > CoursePassagem.DistanciaFaixa + 0.5f || MathF.Abs(p.Y) > limiteY + 0.5f)
                erro(linha, $"{oque} {k + 1} at ({p.X}, {p.Y}) lies outside the balloon's reach");
            foreach (var f in formas)
                if (f.TocaCirculo(p, RaioMoeda))
                {
                    erro(linha, $"{oque} {k + 1} at ({p.X}, {p.Y}) overlaps a spike");
                    break;
                }
        }
    }
}
