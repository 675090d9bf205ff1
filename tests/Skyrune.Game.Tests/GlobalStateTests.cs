/*
 * Checks the static getters and setters of GlobalScript against a preferences store that outlives
 * a restart of the harness. Each test writes through the setters or straight into the preferences,
 * often restarts, and reads back through the getters or the raw keys. The last test works by
 * reflection instead: it changes the mutable static fields and expects Inicializar to put them
 * back, with Igual and Outro as its helpers.
 */
using System.Reflection;
using static Skyrune.Game.GlobalScript;

namespace Skyrune.Game.Tests;

/// <summary>The stored accessors, against a real SQLite preferences file.</summary>
[Collection("Game")]
public sealed class GlobalStateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own harness,
    /// and Dispose closes it.
    /// </summary>
    private readonly GameHarness h = new(new GameHarnessOptions { Sqlite = true });

    public void Dispose() => h.Dispose();

    [Fact]
    public void A_fresh_installation_reads_every_default()
    {
        // A missing text reads as an empty string and not as null, so callers can compare without
        // a null check.
        Assert.Equal(0, GetMoedas());
        Assert.Equal(0, GetRecord());
        Assert.Equal("", GetDataRecord());
        Assert.Equal("", GetApelido());
        Assert.Equal("", GetKeyFireBase());
        Assert.Empty(GetRecordsAnteriores());
        Assert.False(GetCategoriaBalaoComprado("naves"));
        Assert.False(VerificarPanelBoasVindas());
        Assert.Equal("", GetBalaoSelecionadoSprite());
    }

    [Fact]
    public void Best_score_stores_only_a_higher_value_with_its_date_and_survives_a_restart()
    {
        // The clock is a replaceable delegate; fixing it makes the stored date exact.
        Agora = () => new DateTime(2024, 12, 1, 23, 5, 9);
        Assert.True(SetRecord(40));
        Assert.Equal("01/12/2024 23:05:09", GetDataRecord());

        Agora = () => new DateTime(2025, 3, 5, 9, 7, 3);
        // The comparison is strict: an equal 40 and a lower 39 are both refused, and the date of
        // the first 40 stays.
        Assert.False(SetRecord(40));
        Assert.False(SetRecord(39));
        Assert.Equal("01/12/2024 23:05:09", GetDataRecord());
        Assert.True(SetRecord(41));
        Assert.Equal("05/03/2025 09:07:03", GetDataRecord());
        // Stored without leading zeros.
        Assert.Equal("5", h.Preferences.GetString("diarecord"));
        Assert.Equal("3", h.Preferences.GetString("mesrecord"));

        // After the restart the score and its date have to come from the stored preferences.
        h.Restart();
        Assert.Equal(41, GetRecord());
        Assert.Equal("05/03/2025 09:07:03", GetDataRecord());
    }

    [Fact]
    public void Coins_add_and_may_go_below_zero()
    {
        // SetMoedas adds its argument to the balance and does not replace it: three calls with 1
        // give 3, -2 leaves 1, and -5 leaves -4.
        SetMoedas(1); SetMoedas(1); SetMoedas(1);
        Assert.Equal(3, GetMoedas());
        SetMoedas(-2);
        Assert.Equal(1, GetMoedas());
        SetMoedas(-5);
        Assert.Equal(-4, GetMoedas());
    }

    /// <summary>
    /// Each record is appended as a comma and the number, and duplicates stay. Appending 0 or -3
    /// empties the whole list. Reading skips empty or non-numeric parts, so ",12,x,40" gives 12 and
    /// 40, while the stored text keeps its odd parts: ",,7," plus 9 becomes ",,7,,9".
    /// </summary>
    [Theory]
    [InlineData(",25,37", new[] { 0 }, "", new int[0])]
    [InlineData("", new[] { 25, 25 }, ",25,25", new[] { 25, 25 })]
    [InlineData(",12,x,40", new int[0], ",12,x,40", new[] { 12, 40 })]
    [InlineData(",25", new[] { -3 }, "", new int[0])]
    [InlineData(",,7,", new[] { 9 }, ",,7,,9", new[] { 7, 9 })]
    public void Previous_records_list(string stored, int[] appended, string expectedText, int[] expected)
    {
        h.Preferences.SetString("recordAnterior", stored);
        foreach (var v in appended) SetRecordAnterior(v);
        Assert.Equal(expectedText, h.Preferences.GetString("recordAnterior"));
        Assert.Equal(expected, GetRecordsAnteriores());
    }

    [Fact]
    public void Log_counter_and_run_counter_count_from_one()
    {
        // With true the counter moves on and is stored; with false it is only read. The calls
        // therefore give 1, 1 and 2.
        Assert.Equal(1, GetContLog(true));
        Assert.Equal(1, GetContLog(false));
        Assert.Equal(1, h.Preferences.GetInt("ContLog"));
        Assert.Equal(2, GetContLog(true));
        AddJogadas(); AddJogadas();
        Assert.Equal(2, h.Preferences.GetInt("qtdJogadas"));
    }

    [Fact]
    public void Once_only_notices_answer_in_their_own_sense_and_stay_given_across_restarts()
    {
        // Asking also marks the notice as given. The first method tells whether it was given
        // before, so it answers false and then true; the second tells whether to give it now, so
        // it answers true and then false.
        Assert.False(AvisouTrocaBalao());
        Assert.True(AvisarFacebook());
        h.Restart();
        Assert.True(AvisouTrocaBalao());
        Assert.True(AvisouTrocaBalao());
        Assert.False(AvisarFacebook());
        Assert.Equal("S", h.Preferences.GetString("AvisouTrocaBalao"));
        Assert.Equal("S", h.Preferences.GetString("AvisarFacebook"));
    }

    [Fact]
    public void Panel_flags_and_categories_are_set_for_good()
    {
        Assert.False(VerificarPanelExplicaEspinhos());
        SetPanelBoasVindas(); SetPanelExplicaEspinhos(); SetPanelPanelParabensEspinhos();
        SetCategoriaBalaoComprado("naves");
        h.Restart();
        Assert.True(VerificarPanelBoasVindas());
        Assert.True(VerificarPanelExplicaEspinhos());
        Assert.True(VerificarPanelParabensEspinhos());
        Assert.True(GetCategoriaBalaoComprado("naves"));
        // The key is "categoria_" plus the name, and the value is the name itself, so each
        // category is bought on its own.
        Assert.Equal("naves", h.Preferences.GetString("categoria_naves"));
        Assert.False(GetCategoriaBalaoComprado("starwars"));
    }

    [Fact]
    public void Best_score_reset_runs_once_and_keeps_everything_else()
    {
        SetRecord(40);
        SetMoedas(12);
        SetApelido("Ana");
        SetKeyFireBase("k1");
        SetRecordAnterior(30);
        ZerarRanking_V1_6();
        Assert.Equal(0, GetRecord());
        Assert.Equal("", GetDataRecord());
        Assert.Equal(12, GetMoedas());
        Assert.Equal("Ana", GetApelido());
        Assert.Equal("k1", GetKeyFireBase());
        Assert.Equal(new[] { 30 }, GetRecordsAnteriores());

        // A new score after the reset must survive a second call, even across a restart, so the
        // mark that the reset has run must itself be stored.
        SetRecord(55);
        h.Restart();
        ZerarRanking_V1_6();
        Assert.Equal(55, GetRecord());
    }

    [Fact]
    public void Nickname_and_balloon_choice_are_stored_as_given()
    {
        // The outer spaces show that the nickname is not trimmed.
        SetApelido("  spaced  ");
        SetBalaoSelecionado("btnColoridoAzul");
        SetBalaoSelecionadoSprite("Azul");
        h.Restart();
        Assert.Equal("  spaced  ", GetApelido());
        Assert.Equal("btnColoridoAzul", GetBalaoSelecionado());
        Assert.Equal("Azul", GetBalaoSelecionadoSprite());
    }

    [Fact]
    public void Initialising_puts_back_every_mutable_static_field_so_a_new_one_cannot_be_forgotten()
    {
        // Every static field that a run can change, auto-properties' hidden fields included; the host is the one handed in.
        var campos = typeof(GlobalScript).GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => !f.IsLiteral && !f.IsInitOnly && f.Name != "<Host>k__BackingField")
            .ToList();
        // Assert.All passes on an empty list, so the filter must first be seen to catch a field
        // known to change.
        Assert.Contains(campos, f => f.Name == nameof(EstadoJogo));
        // The first call sets the baseline. The fields are then all changed, and the second call,
        // with the same host, has to bring the baseline back.
        Inicializar(h.Host);
        var inicio = campos.ToDictionary(f => f.Name, f => f.GetValue(null));

        foreach (var f in campos) f.SetValue(null, Outro(f.FieldType, f.GetValue(null)));
        Inicializar(h.Host);

        Assert.All(campos, f => Assert.True(Igual(inicio[f.Name], f.GetValue(null)), $"{f.Name} is not put back by {nameof(Inicializar)}"));
        Assert.Same(h.Host, Host);
    }

    /// <summary>Equal values; a list is put back as a fresh one with the same items.</summary>
    private static bool Igual(object? a, object? b)
        => a is System.Collections.IList la && b is System.Collections.IList lb ? la.Cast<object?>().SequenceEqual(lb.Cast<object?>()) : Equals(a, b);

    /// <summary>A value of the field's type that differs from the one it has.</summary>
    private static object? Outro(Type tipo, object? atual)
    {
        if (tipo == typeof(bool)) return !(bool)atual!;
        if (tipo == typeof(int)) return (int)atual! + 7;
        if (tipo == typeof(float)) return (float)atual! + 1.5f;
        if (tipo.IsEnum)
        {
            var valores = Enum.GetValues(tipo);
            // Takes the next enum value and wraps from the last to the first, which differs as
            // long as the enum has at least two values.
            return valores.GetValue((Array.IndexOf(valores, atual) + 1) % valores.Length);
        }
        if (atual is System.Collections.IList lista)
        {
            // A new list is filled because the baseline holds a reference to the current one;
            // adding to that would change the expected value too. The extra null makes the copy
            // one item longer.
            var outra = (System.Collections.IList)Activator.CreateInstance(tipo)!;
            foreach (var item in lista) outra.Add(item);
            outra.Add(null);
            return outra;
        }
        // Other reference values change to null, so the lines below deal only with fields that are
        // null now.
        if (atual != null) return null;
        if (tipo == typeof(string)) return "mudado";
        if (tipo.GetConstructor(Type.EmptyTypes) != null) return Activator.CreateInstance(tipo);
        // A field type with no rule here stops the test, so it cannot go unchecked.
        throw new InvalidOperationException($"No other value of {tipo} for this check; add one.");
    }
}
