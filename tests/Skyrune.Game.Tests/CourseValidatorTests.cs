/*
 * Checks CourseValidator, which walks a course table and throws a CourseDataException whose
 * Problemas name the row and the broken rule. The shipped course must pass; the other tables are
 * made by changing a copy of CourseData.Padrao in one respect and looking for the expected text
 * among the problems. One test goes below the validator and compares the shapes that Forma gives a
 * still and a turning bar. No scene or harness is needed, as the tests work on data alone.
 */
using System.Numerics;
using Skyrune.Game.Content;

namespace Skyrune.Game.Tests;

public sealed class CourseValidatorTests
{
    private static EspinhoDef Esq(float tip, float y) => new(TipoEspinho.ParedeEsquerda, tip, y);
    private static EspinhoDef Dir(float tip, float y) => new(TipoEspinho.ParedeDireita, tip, y);
    private static EspinhoDef Giro(float x, float y, float len) => new(TipoEspinho.Giratorio, x, y, len, 90);
    /// <summary>
    /// One coin per lane, at x -1.5, 0 and 1.5. Three is the least a template may have, so the coin
    /// count adds no problem of its own to the blocked templates.
    /// </summary>
    private static readonly Vector2[] Moedas = { new(0, 2), new(-1.5f, 2), new(1.5f, 2) };

    /// <summary>
    /// The with expression and the new array leave the shared Padrao untouched. Arquivo becomes the
    /// prefix of the messages, which lets the tests expect "test, segment row".
    /// </summary>
    private static CursoDef Com(params SegmentoDef[] extra)
    {
        var padrao = CourseData.Padrao;
        return padrao with { Arquivo = "test", Segmentos = padrao.Segmentos.Concat(extra).ToArray() };
    }

    [Fact]
    public void The_shipped_course_is_passable_and_large_enough()
    {
        var v = CourseValidator.Verificar(CourseData.Padrao);
        var c = v.Curso;
        Assert.True(c.Segmentos.Length >= 16);
        Assert.True(c.Segmentos.Select(s => s.Dificuldade).Distinct().Count() >= 5);
        Assert.True(c.Baldes.Length >= 5);
        Assert.Contains(c.Segmentos, s => s.Dificuldade >= 4 && s.Espinhos.Any(e => e.Tipo == TipoEspinho.Giratorio));
        // The first segment stands at AlturaInicial and the last is QuantidadeEspinhos - 1 gaps
        // higher, so this is the height at which the course ends.
        Assert.True(c.AlturaInicial + c.DistanciaEntreEspinhos * (c.QuantidadeEspinhos - 1) >= 3200);
        // A result other than 0 means the balloon can get out after entering by that lane; each
        // template needs at least one such entry lane.
        for (var i = 0; i < c.Segmentos.Length; i++)
            Assert.True(v.Saidas(i, 1) != 0 || v.Saidas(i, 0) != 0 || v.Saidas(i, 2) != 0, c.Segmentos[i].Nome);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the blocked template and the text expected.
    /// The tip is the x a wall spike reaches: in "Muralha" the left spike reaches 0.75, closing the
    /// left and centre lanes, and the right one closes the rest.
    /// </summary>
    public static TheoryData<string, SegmentoDef, string> Bloqueados => new()
    {
        // Every lane closed in one row.
        { "all lanes closed", new("Muralha", 3, new[] { Esq(0.75f, 0), Dir(0.75f, 0) }, Moedas), "\"Muralha\": cannot be passed from the left lane" },
        // A turning bar whose swept disc closes the centre while the walls close the sides.
        { "swept disc", new("GiroFechado", 3, new[] { Giro(0, 0, 1.5f), Esq(-0.75f, 0), Dir(0.75f, 0) }, Moedas), "\"GiroFechado\": cannot be passed" },
        // Passable from the left lane only, right at its bottom edge: other templates let the balloon leave in the centre.
        { "entry lane", new("SoEsquerda", 3, new[] { Dir(-0.75f, -2.2f) }, Moedas), "\"SoEsquerda\": cannot be passed from the centre lane, in which" },
    };

    [Theory]
    [MemberData(nameof(Bloqueados))]
    public void A_template_the_balloon_cannot_get_through_is_rejected_by_name(string caso, SegmentoDef seg, string esperado)
    {
        var ex = Assert.Throws<CourseDataException>(() => CourseValidator.Verificar(Com(seg)));
        Assert.True(ex.Problemas.Any(p => p.Contains(esperado, StringComparison.Ordinal)), caso + ": " + ex.Message);
        // No bucket or whole-course problem may appear, which shows that the added template alone
        // breaks the course.
        Assert.All(ex.Problemas, p => Assert.StartsWith("test, segment row", p));
    }

    [Fact]
    public void Turning_spikes_count_with_the_disc_they_sweep()
    {
        // A bar lying flat would leave the centre lane open; turning, it closes it.
        var deitada = Forma.De(new EspinhoDef(TipoEspinho.Barra, 0, 0, 1.5f));
        var girando = Forma.De(Giro(0, 0, 1.5f));
        // The balloon's centre is 1.08 above the middle of the bar: clear of the thin bar lying
        // flat, but within the circle a bar of length 1.5 sweeps.
        var balaoAcima = new Vector2(0, 0.18f + 0.6f + 0.3f);
        Assert.False(deitada.TocaCaixa(balaoAcima, CoursePassagem.MeioBalao));
        Assert.True(girando.TocaCaixa(balaoAcima, CoursePassagem.MeioBalao));
    }

    /// <summary>
    /// Each row breaks one rule of the shipped course. An appended bucket is reported as row 8
    /// because seven come before it, and a wall spike at y 2.4 reaches 0.18 each way, giving
    /// 2.22..2.58. Changes to the shipped tables can therefore shift the expected texts.
    /// </summary>
    public static TheoryData<string, Func<CursoDef, CursoDef>, string> Tabelas => new()
    {
        { "short course", c => c with { QuantidadeEspinhos = 100 }, "test, QuantidadeEspinhos: the last segment stands at y" },
        { "same name", c => c with { Segmentos = c.Segmentos.Append(c.Segmentos[0] with { }).ToArray() }, "\"EspinhoEsquerda\": the name is used by an earlier row" },
        { "name with (", c => c with { Segmentos = c.Segmentos.Append(c.Segmentos[0] with { Nome = "Novo(1)" }).ToArray() }, "\"Novo(1)\": the name must be non-empty" },
        { "unknown difficulty", c => c with { Baldes = c.Baldes.Append(new BaldeDef(400, new[] { 9 })).ToArray() }, "bucket row 8 (Momento 400): difficulty 9 selects no template" },
        { "two buckets one Momento", c => c with { Baldes = c.Baldes.Append(new BaldeDef(5, new[] { 1 })).ToArray() }, "bucket row 8 (Momento 5): an earlier bucket has the same Momento" },
        { "no opening bucket", c => c with { Baldes = c.Baldes.Skip(1).ToArray() }, "buckets: no bucket has Momento 1" },
        { "coin on a spike", c => c with { Segmentos = new[] { c.Segmentos[0] with { Moedas = new[] { new Vector2(-1.5f, 0), new Vector2(0, 1), new Vector2(0, -1) } } }.Concat(c.Segmentos.Skip(1)).ToArray() }, "segment row 1 \"EspinhoEsquerda\": coin 1 at (-1.5, 0) overlaps a spike" },
        { "too few coins", c => c with { Segmentos = new[] { c.Segmentos[0] with { Moedas = new[] { new Vector2(0, 1) } } }.Concat(c.Segmentos.Skip(1)).ToArray() }, "needs at least 3 coins" },
        { "spike out of its band", c => c with { Segmentos = new[] { c.Segmentos[0] with { Espinhos = new[] { Esq(-0.75f, 2.4f) } } }.Concat(c.Segmentos.Skip(1)).ToArray() }, "spike 1 reaches y 2.22..2.58, outside the band" },
    };

    [Theory]
    [MemberData(nameof(Tabelas))]
    public void A_broken_table_names_its_file_row_and_rule(string caso, Func<CursoDef, CursoDef> quebrar, string esperado)
    {
        // The file name is replaced before the table is broken, so the messages start with "test"
        // whatever the shipped file is called.
        var c = quebrar(CourseData.Padrao with { Arquivo = "test" });
        var ex = Assert.Throws<CourseDataException>(() => CourseValidator.Verificar(c));
        // One broken rule may bring further problems with it, so it is enough that one of them
        // holds the expected text; the label and the full message are shown on failure.
        Assert.True(ex.Problemas.Any(p => p.Contains(esperado, StringComparison.Ordinal)), caso + ": " + ex.Message);
    }
}
