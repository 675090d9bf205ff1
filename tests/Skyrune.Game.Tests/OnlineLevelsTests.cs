/*
 * Checks how levels are published, updated, listed, searched and removed through the game's cloud
 * client. Most tests open an OnlineDb for a transport, start a player's rig on it, call the
 * client, flush its writes and then look at the raw nodes or at the list the client returns.
 * SeedLevels puts nodes in the database before a client starts, and Ler turns the client's
 * request-and-poll listing into one blocking call. The remaining tests cover failures: a missing
 * player key, another player's credential, damaged nodes, a server that answers with errors, and
 * the editor's sample list.
 */
using System.Text.Json.Nodes;
using Skyrune.Cloud;
using Skyrune.Cloud.Client;
using Skyrune.TestSupport;
using Estados = Skyrune.Game.FireBaseAnaliticsScript.EstadosListaNIveisGlobais;

namespace Skyrune.Game.Tests;

/// <summary>The shared level catalogue through the game's cloud client, on the embedded database and the real server.</summary>
[Collection("Game")]
public sealed class OnlineLevelsTests
{
    /// <summary>
    /// Joins level name and author key into one node key, so two players can publish the same name.
    /// Splitting on it and taking the first part gives the name back.
    /// </summary>
    private const string Sep = FireBaseAnaliticsScript.SeparadorNivel;

    /// <summary>Asks for a list and waits (off the main thread, as the game's worker delivers) until it has come.</summary>
    internal static List<NivelEditorFirebase> Ler(FireBaseAnaliticsScript client, int quantidade, string? depoisDe = null, string prefixo = "")
    {
        client.ObtemNiveisGlobais(quantidade, depoisDe, prefixo);
        // Polls the state in real time and runs no game frames. The wait also ends on an error,
        // which is why the next line insists on Pronto.
        Assert.True(SpinWait.SpinUntil(() => client.EstadoListaNiveisGlobais != Estados.Requisitando, TimeSpan.FromSeconds(20)), "the list did not come");
        Assert.Equal(Estados.Pronto, client.EstadoListaNiveisGlobais);
        // Returns the state to idle once the list has been taken, as the client's consumer is
        // expected to do between requests.
        client.EstadoListaNiveisGlobais = Estados.AguardandoSolicitacao;
        return client.ListaNiveisGlobais;
    }

    /// <summary>Level nodes as the game writes them, straight into the database file.</summary>
    internal static void SeedLevels(string file, IEnumerable<string> names, string author = "-NautorAutorAutor0001")
        => CloudFile.Seed(file, names.Select(n => ($"skyrune/editor/levels/{n}{Sep}{author}",
            $$"""{"nome_interno":"{{n}}{{Sep}}{{author}}","nome_nivel":"{{n}}","data_criacao":"01_02_2026","user_name":"Ana","user_id":"{{author}}","coracoes":"0","jogadas":"0","espinhos":"EspinhoCentro(Clone)index_0,"}""")).ToArray());

    /// <summary>
    /// Follows one level through publishing, counter updates, a second publication and a plain
    /// save, flushing before the node is read so that queued writes have landed.
    /// </summary>
    [Theory]
    [MemberData(nameof(OnlineDb.Transports), MemberType = typeof(OnlineDb))]
    public void Publishing_makes_the_eight_children_and_publishing_again_resets_counters_and_date(string transport)
    {
        using var db = new OnlineDb(transport);
        using var rig = db.Player().Start();
        GlobalScript.SetApelido("Ana");
        var k = rig.Key;
        // A fixed clock makes the creation date predictable: 5 March 2026 is stored as
        // "05_03_2026", day first.
        GlobalScript.Agora = () => new DateTime(2026, 3, 5, 10, 0, 0);
        rig.Client.CriarNivelEditor("Ponte", "EspinhoCentro(Clone)index_0,");
        rig.Client.AtualizaCoracoesNivel("Ponte", 4);
        rig.Client.AtualizaJogadasNivel("Ponte", 12);
        rig.Flush();

        var node = Assert.IsType<JsonObject>(db.Get($"skyrune/editor/levels/Ponte{Sep}{k}"));
        // Both sides are sorted, so this compares the set of children and not their order. A
        // missing or an additional field fails it.
        Assert.Equal(NivelEditorFirebase.Campos.Order(StringComparer.Ordinal), node.Select(p => p.Key).Order(StringComparer.Ordinal));
        Assert.Equal($"Ponte{Sep}{k}", (string?)node["nome_interno"]);
        Assert.Equal("Ponte", (string?)node["nome_nivel"]);
        Assert.Equal("05_03_2026", (string?)node["data_criacao"]);
        Assert.Equal("Ana", (string?)node["user_name"]);
        Assert.Equal(k, (string?)node["user_id"]);
        Assert.Equal(("4", "12"), ((string?)node["coracoes"], (string?)node["jogadas"]));

        // The clock moves on so that a rewritten date can be told from a kept one. The counters
        // were left at 4 and 12, so zeros below can come only from the second publication.
        GlobalScript.Agora = () => new DateTime(2026, 4, 9, 10, 0, 0);
        rig.Client.CriarNivelEditor("Ponte", "EspinhoEsquerda(Clone)index_0,EspinhoDireita(Clone)index_1,");
        rig.Flush();
        node = Assert.IsType<JsonObject>(db.Get($"skyrune/editor/levels/Ponte{Sep}{k}"));
        Assert.Equal(("0", "0", "09_04_2026"), ((string?)node["coracoes"], (string?)node["jogadas"], (string?)node["data_criacao"]));
        Assert.Equal("EspinhoEsquerda(Clone)index_0,EspinhoDireita(Clone)index_1,", (string?)node["espinhos"]);

        // A later save changes only the spike list; on a name never published it makes a node of that alone.
        rig.Client.AtualizarNivelEditor("Ponte", "EspinhoCentro(Clone)index_0,");
        rig.Client.AtualizarNivelEditor("Solo", "EspinhoCentro(Clone)index_0,");
        rig.Flush();
        Assert.Equal("EspinhoCentro(Clone)index_0,", (string?)db.Get($"skyrune/editor/levels/Ponte{Sep}{k}/espinhos"));
        Assert.Equal("09_04_2026", (string?)db.Get($"skyrune/editor/levels/Ponte{Sep}{k}/data_criacao"));
        Assert.Equal(["espinhos"], Assert.IsType<JsonObject>(db.Get($"skyrune/editor/levels/Solo{Sep}{k}")).Select(p => p.Key));
        // Found by its key because the node has no stored name: the reader gives an empty
        // nome_nivel and does not derive one from the key.
        var solo = Ler(rig.Client, 8).Single(n => n.Chave == $"Solo{Sep}{k}");
        Assert.Equal("", solo.nome_nivel);
    }

    /// <summary>
    /// Uses two players in turn on one database, so that the same level name exists under two
    /// author keys.
    /// </summary>
    [Theory]
    [MemberData(nameof(OnlineDb.Transports), MemberType = typeof(OnlineDb))]
    public void The_catalogue_lists_in_key_order_and_a_deletion_removes_only_the_players_own_node(string transport)
    {
        using var db = new OnlineDb(transport);
        string ana, bob;
        using (var a = db.Player().Start())
        {
            foreach (var n in new[] { "b", "B", "10", "Ponte" }) a.Client.CriarNivelEditor(n, "");
            a.Flush();
            // Copied out while Ana's rig is alive; the assertions after its disposal still need
            // her key.
            ana = a.Key;
        }
        using var b = db.Player().Start();
        bob = b.Key;
        b.Client.CriarNivelEditor("Ponte", "");
        b.Flush();
        // Keys compare by character code: digits, then capitals, then small letters. That puts "B"
        // before "Ponte" and "b" last, and the two "Ponte" nodes are told apart by their author
        // keys.
        Assert.Equal(["10", "B", "Ponte", "Ponte", "b"], Ler(b.Client, 8).Select(n => n.nome_nivel));

        // The removal takes the level name from this global and pairs it with the current player's
        // key, so it must be set before the call. Ana's "Ponte" has the same name but another key
        // and stays.
        GlobalScript.NomeNivelDeletar = "Ponte";
        b.Client.RemoveNivelFirebase();
        b.Flush();
        Assert.Null(db.Get($"skyrune/editor/levels/Ponte{Sep}{bob}"));
        Assert.NotNull(db.Get($"skyrune/editor/levels/Ponte{Sep}{ana}"));
        Assert.Equal([$"10{Sep}{ana}", $"B{Sep}{ana}", $"Ponte{Sep}{ana}", $"b{Sep}{ana}"], Ler(b.Client, 8).Select(n => n.Chave));
    }

    /// <summary>
    /// The counts cover a short last page (20), a last page that is exactly full (14) and a single
    /// entry left over (15).
    /// </summary>
    [Theory]
    [InlineData("embedded", 20)]
    [InlineData("rest", 20)]
    [InlineData("embedded", 14)]
    [InlineData("rest", 15)]
    public void Pages_read_after_a_key_cursor_hold_the_same_entries_as_pages_read_from_the_start(string transport, int count)
    {
        using var db = new OnlineDb(transport);
        // Two-digit numbers keep key order equal to numeric order; unpadded, "Nivel10" would sort
        // before "Nivel2".
        var names = Enumerable.Range(1, count).Select(i => "Nivel" + i.ToString("00")).ToList();
        SeedLevels(db.File, names);
        using var rig = db.Player().Start();

        // Page 2 read the long way: the first 15 entries, of which positions 7 to 13 show and 14 means a page 3.
        var inicio = Ler(rig.Client, 15);
        Assert.Equal(names.Take(15), inicio.Select(n => n.nome_nivel));

        string? cursor = null;
        for (var pagina = 1; ; pagina++)
        {
            // Eight entries are asked for to show seven; the eighth only tells that another page
            // exists. The cursor is the seventh, so the eighth is read again as the first of the
            // next page. With 20 levels the reads are 01 to 08, 08 to 15 and 15 to 20.
            var lida = Ler(rig.Client, 8, cursor);
            var esperada = names.Skip(7 * (pagina - 1)).Take(8).ToList();
            Assert.Equal(esperada, lida.Select(n => n.nome_nivel));
            // Seven or fewer entries mean nothing follows, and the cursor keeps its last value.
            // With 14 levels the second read gives 08 to 14, exactly seven, so it ends there with
            // the cursor still on Nivel07.
            if (lida.Count <= 7) break;
            cursor = lida[6].Chave;
        }
        // 20 levels make pages of 7, 7 and 6; 14 or 15 make two pages, and 15 a third one of one entry.
        Assert.Equal(count == 14 ? "Nivel07" : "Nivel14", cursor?.Split(Sep)[0]);
    }

    /// <summary>
    /// Covers a prefix alone, a prefix together with a cursor, a prefix made of digits and a prefix
    /// that matches nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(OnlineDb.Transports), MemberType = typeof(OnlineDb))]
    public void A_name_search_pages_over_the_names_that_begin_with_the_text(string transport)
    {
        using var db = new OnlineDb(transport);
        // Near misses are seeded on purpose: "Porta" shares two letters with "Pon", "pontezinha"
        // differs in case, and "1" and "13" stand next to the prefix "12".
        SeedLevels(db.File, ["Ponte", "Pontes", "PonteAlta", "Porta", "Pon", "Ponte9", "pontezinha", "1", "12", "120", "13", "2"]);
        using var rig = db.Player().Start();

        // Catalogue order: the separator's "_" sorts after digits and capitals, before small letters.
        Assert.Equal(["Pon", "Ponte9", "PonteAlta", "Ponte", "Pontes"], Ler(rig.Client, 8, prefixo: "Pon").Select(n => n.nome_nivel));
        var primeira = Ler(rig.Client, 2, prefixo: "Pont");
        Assert.Equal(["Ponte9", "PonteAlta"], primeira.Select(n => n.nome_nivel));
        // Cursor and prefix apply together: reading resumes after "PonteAlta" and still stops at
        // the end of the "Pont" names.
        Assert.Equal(["Ponte", "Pontes"], Ler(rig.Client, 8, primeira[1].Chave, "Pont").Select(n => n.nome_nivel));
        // A digit prefix must not be taken for an integer key, which sorts before every name.
        Assert.Equal(["120", "12"], Ler(rig.Client, 8, prefixo: "12").Select(n => n.nome_nivel));
        // No match is a normal, ready result with an empty list; Ler would fail if the client
        // reported an error.
        Assert.Empty(Ler(rig.Client, 8, prefixo: "Zz"));
    }

    [Theory]
    [MemberData(nameof(OnlineDb.Transports), MemberType = typeof(OnlineDb))]
    public void Without_a_player_key_nothing_is_written_and_the_catalogue_still_lists(string transport)
    {
        using var db = new OnlineDb(transport);
        SeedLevels(db.File, ["Ponte"]);
        using var rig = db.Player().Start();
        // Removed after start-up, so the client is connected but has no player key from which to
        // build a node key.
        rig.H.Preferences.DeleteKey("KeyFirebaseDB");
        GlobalScript.NomeNivelDeletar = "Ponte";
        rig.Client.CriarNivelEditor("Outra", "");
        rig.Client.AtualizarNivelEditor("Outra", "");
        rig.Client.AtualizaCoracoesNivel("Outra", 1);
        rig.Client.AtualizaJogadasNivel("Outra", 1);
        rig.Client.RemoveNivelFirebase();
        rig.Flush();
        // The seeded node is still the only one: the creation, the save and both counter updates
        // for "Outra" left nothing behind, and the removal did not touch another author's "Ponte".
        Assert.Equal(["Ponte"], Assert.IsType<JsonObject>(db.Get("skyrune/editor/levels")).Select(p => p.Key.Split(Sep)[0]));
        Assert.Equal(["Ponte"], Ler(rig.Client, 8).Select(n => n.nome_nivel));
    }

    [Theory]
    [MemberData(nameof(OnlineDb.Transports), MemberType = typeof(OnlineDb))]
    public void Another_players_credential_cannot_write_change_or_remove_a_level_node(string transport)
    {
        using var db = new OnlineDb(transport);
        string ana;
        using (var a = db.Player().Start())
        {
            GlobalScript.SetApelido("Ana");
            a.Client.CriarNivelEditor("Ponte", "EspinhoCentro(Clone)index_0,");
            a.Flush();
            ana = a.Key;
        }
        using var b = db.Player().Start();
        // Bob's own token is valid for the database, so the refusals below concern whose node is
        // written and not a missing login.
        var tokenBob = b.H.Preferences.GetString(FireBaseAnaliticsScript.ChaveToken);
        b.Client.Encerrar();
        // A snapshot of the whole catalogue; comparing it at the end shows that no refused
        // operation was applied even in part.
        var antes = db.Get("skyrune/editor/levels")!.ToJsonString();

        // Goes to the database directly, past the game client, which builds keys from its own
        // player. The embedded database is opened with the rules so that it refuses as the server
        // does.
        using var intruso = db.Url is { } url ? CloudDatabase.Rest(new Uri(url)) : CloudDatabase.Embedded(db.File, OnlineSetup.RegrasDoBanco());
        intruso.UseCredential(tokenBob);
        var no = intruso.GetReference($"skyrune/editor/levels/Ponte{Sep}{ana}");
        // Held as functions so that each operation starts inside its own assertion. They cover one
        // child, several children at once, removal, and a new node made under Ana's key.
        foreach (var ataque in new Func<Task>[]
        {
            () => no.Child("espinhos").SetValueAsync("EspinhoEsquerda(Clone)index_0,"),
            () => no.UpdateChildrenAsync(new Dictionary<string, object?> { ["coracoes"] = "999", ["user_name"] = "Bob" }),
            () => no.RemoveValueAsync(),
            () => intruso.GetReference($"skyrune/editor/levels/Falsa{Sep}{ana}/espinhos").SetValueAsync(""),
        })
        {
            // Wait wraps a task's failure in an AggregateException, so the cloud error is its
            // inner exception. Both transports must report status 401.
            var e = Assert.Throws<AggregateException>(() => ataque().Wait(TimeSpan.FromSeconds(20)));
            Assert.Equal(401, Assert.IsType<CloudException>(e.InnerException).Status);
        }
        Assert.Equal(antes, db.Get("skyrune/editor/levels")!.ToJsonString());
    }

    /// <summary>
    /// Seeds three damaged nodes and one good one, and checks that a bad entry costs neither the
    /// rest of the list nor its own readable fields.
    /// </summary>
    [Theory]
    [MemberData(nameof(OnlineDb.Transports), MemberType = typeof(OnlineDb))]
    public void Damaged_entries_are_read_as_far_as_they_are_safe_and_named_in_the_debug_log(string transport)
    {
        using var db = new OnlineDb(transport);
        // Each item has 28 characters, so the text is 84,000 long, well past what the reader
        // keeps.
        var huge = string.Concat(Enumerable.Repeat("EspinhoCentro(Clone)index_0,", 3000));
        CloudFile.Seed(db.File,
            ($"skyrune/editor/levels/A1{Sep}x", """{"nome_nivel": 42, "espinhos": {"a": "b"}, "jogadas": "3"}"""),
            ($"skyrune/editor/levels/A2{Sep}x", "\"just text\""),
            ($"skyrune/editor/levels/A3{Sep}x", $$"""{"nome_nivel": "Longa", "espinhos": "{{huge}}", "extra": true}"""),
            ($"skyrune/editor/levels/A4{Sep}x", """{"nome_nivel": "Boa", "espinhos": ""}"""));
        using var rig = db.Player().Start();

        var lista = Ler(rig.Client, 8);
        // Damaged entries keep their place in key order with empty names. Even A2, which is a
        // plain string and not an object, yields an entry.
        Assert.Equal(["", "", "Longa", "Boa"], lista.Select(n => n.nome_nivel));
        Assert.Equal(("", "3"), (lista[0].espinhos, lista[0].jogadas));
        Assert.True(lista[2].espinhos.Length <= NivelEditorFirebase.MaxEspinhos);
        // The cut falls after a complete item; cutting at the bare limit could leave a broken
        // spike name at the end.
        Assert.EndsWith("index_0,", lista[2].espinhos);
        var avisos = rig.H.Log.Lines.Where(l => l.Contains("Catalogue entry", StringComparison.Ordinal)).ToList();
        // One line per damaged entry: A1 has two fields of the wrong type but is logged once. A4
        // lacks several fields and is not logged, so absence alone is not damage.
        Assert.Equal(3, avisos.Count);
        Assert.Contains(avisos, l => l.Contains($"A1{Sep}x", StringComparison.Ordinal) && l.Contains("\"nome_nivel\" is not text", StringComparison.Ordinal));
        Assert.Contains(avisos, l => l.Contains($"A2{Sep}x", StringComparison.Ordinal));
        Assert.Contains(avisos, l => l.Contains($"A3{Sep}x", StringComparison.Ordinal) && l.Contains("cut", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_read_reports_the_error_and_the_next_request_tries_again()
    {
        using var tmp = new TempDir();
        var dir = tmp.Path;
        // The stub answers normally at first so that start-up succeeds; errors are switched on
        // afterwards and affect just the catalogue request.
        using var stub = new OnlineStubServer(answer500: false, delay: TimeSpan.Zero);
        using var rig = new OnlineRig(dir, stub.Url.ToString());
        rig.Start();
        rig.Client.LogText = rig.LogText;
        stub.Answer500 = true;
        rig.Client.ObtemNiveisGlobais(8);
        Assert.True(SpinWait.SpinUntil(() => rig.Client.EstadoListaNiveisGlobais == Estados.Erro, TimeSpan.FromSeconds(20)));
        Assert.Empty(rig.Client.ListaNiveisGlobais);
        // The error state is reached without running frames, but the message is checked after a
        // frame, when the main thread has had its turn to update the text.
        rig.H.Run(1);
        Assert.Equal(FireBaseAnaliticsScript.TextoErroScore, rig.LogText.Text);
        Assert.Contains(rig.H.Log.Lines, l => l.Contains("Level catalogue read failed", StringComparison.Ordinal));

        stub.Answer500 = false;
        // The request starts from the error state, with no reset by the caller. Ler requires
        // Pronto, so the empty list here means a successful read of a stub without levels.
        Assert.Empty(Ler(rig.Client, 8));
    }

    [Fact]
    public void Inside_the_editor_the_list_is_two_sample_entries_and_no_query()
    {
        using var db = new OnlineDb("embedded");
        // A real level is seeded so that a query, if one were made, would show up as "Ponte" in
        // the list.
        SeedLevels(db.File, ["Ponte"]);
        using var rig = db.Player(editor: true).Start();
        rig.Client.ObtemNiveisGlobais(8);
        // Checked straight after the request with no waiting: the sample list is ready by the time
        // the call returns.
        Assert.Equal(Estados.Pronto, rig.Client.EstadoListaNiveisGlobais);
        Assert.Equal(["fase maluka", "fase maluka 333"], rig.Client.ListaNiveisGlobais.Select(n => n.nome_nivel));
        Assert.Equal(["1", "12"], rig.Client.ListaNiveisGlobais.Select(n => n.jogadas));
        Assert.All(rig.Client.ListaNiveisGlobais, n => Assert.Equal(("5454", ""), (n.user_id, n.espinhos)));
    }
}
