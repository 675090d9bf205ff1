/*
 * Checks how player-made levels are kept in numbered preference slots and how their text is
 * written and read back. The storage tests open a GameHarness, fill slots through GlobalScript's
 * static calls, then read the preferences directly to see the names in slot order. The text tests
 * call InfoNivel and ListaEspinhos alone and need no harness. The last test shares a database file
 * with a child process, kills the child while it deletes levels, and compares what is left with
 * the texts written at the start.
 */
using System.Diagnostics;
using Skyrune.Engine;

namespace Skyrune.Game.Tests;

/// <summary>
/// xUnit does not run classes of one collection in parallel. That matters because GlobalScript is
/// called statically, so its state is shared by the whole process.
/// </summary>
[Collection("Game")]
public sealed class LevelStoreTests
{
    /// <summary>
    /// The spike list is fixed, so two texts differ only in their name and Slots can tell levels
    /// apart by it.
    /// </summary>
    private static string Texto(string nome) => new InfoNivel(nome, "Reta(Clone)index_0,", "").ParaTexto();

    /// <summary>
    /// The names L1, L2 and so on match the slot numbers only when the store starts empty, because
    /// each save takes the next free slot.
    /// </summary>
    private static void Guardar(int quantos)
    {
        for (var k = 1; k <= quantos; k++) GlobalScript.SalvaNovoNivel(Texto("L" + k));
    }

    /// <summary>
    /// Walks slots 1 to the stored count. A slot whose text does not parse has a null Nivel and
    /// throws here, so a gap fails the test instead of being skipped. A count of 0 gives an empty
    /// array.
    /// </summary>
    private static string[] Slots(IPreferences p)
    {
        var m = p.GetInt(NiveisLocais.ChaveMax);
        return Enumerable.Range(1, m).Select(n => InfoNivel.Ler(p.GetString(NiveisLocais.NomeSlot(n))).Nivel!.Nome).ToArray();
    }

    [Fact]
    public void The_first_save_goes_into_slot_1()
    {
        using var h = new GameHarness();
        Assert.False(h.Preferences.HasKey("MaxNivel"));
        Assert.Equal("Nivel_1", GlobalScript.SalvaNovoNivel(Texto("A")));
        Assert.Equal(1, GlobalScript.GetMaxNivel());
        // Loading by number and loading by slot name must reach the same text.
        Assert.Equal(Texto("A"), GlobalScript.CarregarNivel(1));
        Assert.Equal(Texto("A"), GlobalScript.CarregarNivel("Nivel_1"));
        Assert.Equal("Nivel_2", GlobalScript.SalvaNovoNivel(Texto("B")));
    }

    /// <summary>
    /// With five levels and Nivel_2 deleted, L3 moves to slot 2, L4 to 3 and L5 to 4, and slot 5
    /// goes. The other rows delete the last slot, where nothing moves, and the only one, which
    /// leaves the store empty.
    /// </summary>
    [Theory]
    [InlineData(5, "Nivel_5", new[] { "L1", "L2", "L3", "L4" })]
    [InlineData(5, "Nivel_2", new[] { "L1", "L3", "L4", "L5" })]
    [InlineData(1, "Nivel_1", new string[0])]
    public void Deleting_a_slot_moves_the_later_levels_down_one_and_removes_the_last(int quantos, string apagar, string[] depois)
    {
        using var h = new GameHarness();
        Guardar(quantos);
        // DeletarNivel takes no argument: it reads its target from this static field, so the field
        // must be set first.
        GlobalScript.NomeInternoNivelDeletar = apagar;
        GlobalScript.DeletarNivel();
        Assert.Equal(depois.Length, GlobalScript.GetMaxNivel());
        Assert.Equal(depois, Slots(h.Preferences));
        // The count alone would not show a stale copy left in the old last slot.
        Assert.False(h.Preferences.HasKey(NiveisLocais.NomeSlot(quantos)));
    }

    /// <summary>
    /// With three levels stored, Nivel_4 is one past the end and Nivel_0 one before the start.
    /// Nivel_02 would read as 2 if only its digits were parsed, but it is not the exact slot name.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Nivel_4")]
    [InlineData("Nivel_0")]
    [InlineData("Nivel_02")]
    [InlineData("Moedas")]
    [InlineData("Nivel_Nivel_1")]
    public void A_name_that_is_not_a_stored_slot_deletes_and_overwrites_nothing(string? nome)
    {
        using var h = new GameHarness();
        Guardar(3);
        GlobalScript.SetMoedas(7);
        GlobalScript.NomeInternoNivelDeletar = nome;
        GlobalScript.DeletarNivel();
        GlobalScript.EditarNivel(nome ?? "", Texto("X"));
        Assert.Equal(new[] { "L1", "L2", "L3" }, Slots(h.Preferences));
        Assert.Equal(7, GlobalScript.GetMoedas());
        Assert.Equal("", GlobalScript.CarregarNivel(nome ?? ""));
    }

    [Fact]
    public void Editing_overwrites_only_its_slot()
    {
        using var h = new GameHarness();
        Guardar(2);
        GlobalScript.EditarNivel("Nivel_1", Texto("Novo"));
        Assert.Equal(new[] { "Novo", "L2" }, Slots(h.Preferences));
    }

    [Fact]
    public void The_level_text_is_compact_json_in_field_order_and_reads_back()
    {
        // The name holds a quote, a backslash and a line break to exercise the escapes. The slot
        // name Nivel_9 must not reach the text, which carries an empty NomeInterno.
        var nivel = new InfoNivel("My \"odd\" \\ name\n", "Reta(Clone)index_0,Zigue(Clone)index_1,", "Nivel_9");
        var texto = nivel.ParaTexto();
        Assert.Equal("{\"NomeInterno\":\"\",\"Nome\":\"My \\u0022odd\\u0022 \\\\ name\\n\",\"Espinhos\":\"Reta(Clone)index_0,Zigue(Clone)index_1,\"}", texto);
        var lido = InfoNivel.Ler(texto, "Nivel_3");
        Assert.False(lido.EstaQuebrado);
        Assert.Equal(nivel.Nome, lido.Nivel!.Nome);
        Assert.Equal(nivel.Espinhos, lido.Nivel.Espinhos);
        // The slot name comes from the caller's second argument; without one it is empty, even if
        // the text itself names a slot.
        Assert.Equal("Nivel_3", lido.Nivel.NomeInterno);

        // Members by name in any order, with white space and escapes, as another writer may send them.
        var outro = InfoNivel.Ler("{ \"Espinhos\" : \"A(1,\" , \"Nome\":\"\\u00C1gua\", \"NomeInterno\":\"Nivel_77\" }");
        Assert.Equal("Água", outro.Nivel!.Nome);
        Assert.Equal("A(1,", outro.Nivel.Espinhos);
        Assert.Equal("", outro.Nivel.NomeInterno);
    }

    /// <summary>
    /// Covers text that is not JSON, a cut-off object, a root that is not an object, and members
    /// that are missing, null or of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("hello")]
    [InlineData("{\"Nome\":\"A\",\"Espinhos\":")]
    [InlineData("[\"Nome\",\"Espinhos\"]")]
    [InlineData("\"just a string\"")]
    [InlineData("{\"Nome\":\"A\"}")]
    [InlineData("{\"Nome\":3,\"Espinhos\":\"A(1,\"}")]
    [InlineData("{\"Nome\":\"A\",\"Espinhos\":null}")]
    [InlineData("{\"a\":[[[[[[[[[[[[1]]]]]]]]]]]]}")]
    public void A_text_that_is_not_a_level_reads_as_broken_with_a_reason(string texto)
    {
        var lido = InfoNivel.Ler(texto, "Nivel_2");
        Assert.True(lido.EstaQuebrado);
        Assert.Null(lido.Nivel);
        Assert.Equal("Nivel_2", lido.NomeInterno);
        Assert.False(string.IsNullOrWhiteSpace(lido.Problema));
    }

    [Fact]
    public void A_list_of_three_spikes_has_three_entries_four_pieces_and_ends_with_a_comma()
    {
        // Every entry is followed by a comma, so splitting three entries gives a fourth, empty
        // piece.
        var lista = ListaEspinhos.Escrever(new[] { "Reta(Clone)index_0", "Zigue(Clone)index_1index_0", "Reta(Clone)index_2" });
        Assert.Equal("Reta(Clone)index_0,Zigue(Clone)index_1index_0,Reta(Clone)index_2,", lista);
        var pecas = ListaEspinhos.Pecas(lista);
        Assert.Equal(4, pecas.Length);
        Assert.Equal("", pecas[3]);
        // Two entries of the same template are two spikes.
        Assert.Equal(new[] { "Reta", "Zigue", "Reta" }, ListaEspinhos.NomesTemplates(pecas));
        Assert.Equal("", ListaEspinhos.Escrever(Array.Empty<string>()));
        // A comma inside an entry would split it in two on reading, so writing refuses it.
        Assert.Throws<ArgumentException>(() => ListaEspinhos.Escrever(new[] { "a,b(" }));
    }

    /// <summary>
    /// The template name is what stands before the parenthesis, so "Reta(1" gives Reta. "(sem nome"
    /// still counts as an entry, with an empty name.
    /// </summary>
    [Theory]
    [InlineData("semparenteses,Reta(1,Zigue(2,", new[] { "Reta", "Zigue" })]
    [InlineData("Reta(1,semparenteses,Zigue(2,", new[] { "Reta", "Zigue" })]
    [InlineData("Reta(1,Zigue(2,semparenteses", new[] { "Reta", "Zigue" })]
    [InlineData(",,,", new string[0])]
    [InlineData("(sem nome,", new[] { "" })]
    public void A_piece_without_a_parenthesis_is_skipped_wherever_it_stands(string lista, string[] nomes)
        => Assert.Equal(nomes, ListaEspinhos.NomesTemplates(ListaEspinhos.Pecas(lista)));

    /// <summary>
    /// Accented letters are dropped, not converted: "Ação 1" loses ç, ã and the space and becomes
    /// Ao1.
    /// </summary>
    [Theory]
    [InlineData("  My Level 2! ", "MyLevel2")]
    [InlineData("Ação 1", "Ao1")]
    [InlineData("!!! ", "")]
    [InlineData("", "")]
    [InlineData("a_b-c.d", "abcd")]
    public void The_cleaned_name_keeps_ascii_letters_and_digits(string digitado, string limpo)
    {
        Assert.Equal(limpo, InfoNivel.NomeLimpo(digitado));
        Assert.Equal(limpo.Length > 0, InfoNivel.TemNomeLimpo(digitado));
    }

    [Fact]
    public void A_child_killed_in_the_middle_of_many_deletions_leaves_every_level_once_in_gap_free_slots()
    {
        const int Quantos = 400;
        var dir = Path.Combine(Path.GetTempPath(), "skyrune-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "preferences.db");
            var originais = new HashSet<string>();
            // This block closes the parent's connection before the child opens the same file.
            using (var p = new SqlitePreferences(file))
            {
                var niveis = new NiveisLocais(p);
                var lote = new PreferenceBatch();
                for (var k = 1; k <= Quantos; k++)
                {
                    // Long texts, so each deletion writes a good deal and a kill is likely to land inside one.
                    var texto = new InfoNivel("L" + k, string.Concat(Enumerable.Repeat("Reta(Clone)index_0,", 40)), "").ParaTexto();
                    originais.Add(texto);
                    lote.SetString(NiveisLocais.NomeSlot(k), texto);
                }
                p.Apply(lote.SetInt(NiveisLocais.ChaveMax, Quantos));
                Assert.Equal(Quantos, niveis.GetMaxNivel());
            }

            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Skyrune.PrefsChild.dll"));
            psi.ArgumentList.Add("levels");
            psi.ArgumentList.Add(file);
            int restantesVistos;
            using (var process = Process.Start(psi)!)
            {
                // Draining the error stream keeps the child from blocking on a full pipe.
                process.ErrorDataReceived += (_, _) => { };
                process.BeginErrorReadLine();
                // The loop below ends once a printed count is 250 or less, that is after 150
                // deletions, or when the child's output closes.
                restantesVistos = Quantos;
                while (restantesVistos > Quantos - 150 && process.StandardOutput.ReadLine() is { } line) restantesVistos = int.Parse(line);
                process.Kill(); // SIGKILL: no clean-up runs in the child
                process.WaitForExit();
                // The child went on until the kill reached it; what it printed meanwhile is still in the pipe.
                while (process.StandardOutput.ReadLine() is { } line) restantesVistos = int.Parse(line);
            }
            Assert.True(restantesVistos <= Quantos - 150, $"the child stopped early with {restantesVistos} levels");

            using var q = new SqlitePreferences(file);
            Assert.Null(q.MovedAsidePath);
            // A deletion may be stored before its line is printed: if the last line said 230, the
            // file may hold 230 or 229.
            var m = q.GetInt(NiveisLocais.ChaveMax);
            // Every printed deletion is kept; at most one more was under way when the kill came.
            Assert.InRange(m, restantesVistos - 1, restantesVistos);
            var vistos = new HashSet<string>();
            for (var n = 1; n <= m; n++)
            {
                // The fallback text is not among the originals, so a missing slot fails the next
                // check.
                var texto = q.GetString(NiveisLocais.NomeSlot(n), "<absent>");
                Assert.Contains(texto, originais);
                // Add returns false for a text already met, which catches a level copied down
                // without its old slot being replaced.
                Assert.True(vistos.Add(texto), $"slot {n} repeats a level");
            }
            for (var n = m + 1; n <= Quantos; n++) Assert.False(q.HasKey(NiveisLocais.NomeSlot(n)), $"slot {n} is above MaxNivel {m}");
        }
        finally
        {
            // A directory that cannot be removed must not hide the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
