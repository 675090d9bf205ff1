using System.Globalization;
using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// The levels kept on this machine: slots "Nivel_1" to "Nivel_" + "MaxNivel" of the preference store, with
/// no gap and none above. Adding and deleting change several entries, so each is one batch of the store:
/// a crash leaves the old slots or the new ones, never a level twice or a level lost.
/// </summary>
public sealed class NiveisLocais
{
    public const string ChaveMax = "MaxNivel";
    public const string PrefixoSlot = "Nivel_";

    private readonly IPreferences prefs;
    private readonly IDebugLog? log;

    public NiveisLocais(IPreferences prefs, IDebugLog? log = null)
    {
        this.prefs = prefs;
        this.log = log;
    }

    public static string NomeSlot(int numero) => PrefixoSlot + numero.ToString(CultureInfo.InvariantCulture);

    /// <summary>The slot number of a slot name ("Nivel_" and a decimal number without leading zeros), or null.</summary>
    public static int? NumeroSlot(string? nomeInterno)
    {
        if (nomeInterno == null || !nomeInterno.StartsWith(PrefixoSlot, StringComparison.Ordinal)) return null;
        var resto = nomeInterno.AsSpan(PrefixoSlot.Length);
        if (!int.TryParse(resto, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1) return null;
        return NomeSlot(n) == nomeInterno ? n : null;
    }

    public int GetMaxNivel() => prefs.GetInt(ChaveMax);
    public void SetMaxNivel(int nivel) => prefs.SetInt(ChaveMax, nivel);

    public string Carregar(int numero) => prefs.GetString(NomeSlot(numero));

    /// <summary>The text of a slot by its slot name; "" for an absent slot or a key that is not a slot name.</summary>
    public string Carregar(string nomeInterno) => NumeroSlot(nomeInterno) is { } n ? Carregar(n) : "";

    /// <summary>Reads and parses slot <paramref name="numero"/>.</summary>
    public NivelLido Ler(int numero) => InfoNivel.Ler(Carregar(numero), NomeSlot(numero));

    /// <summary>Stores a new level in the slot after the last and answers its slot name.</summary>
    public string SalvaNovo(string nivelJson)
    {
        var n = Math.Max(GetMaxNivel(), 0) + 1;
        var nome = NomeSlot(n);
        prefs.Apply(new PreferenceBatch().SetString(nome, nivelJson).SetInt(ChaveMax, n));
        return nome;
    }

    /// <summary>
    /// Stores a level over an existing slot. Only a slot name of a stored level is written: any other key
    /// would put a level text over some other preference.
    /// </summary>
    public bool Editar(string nome, string nivelJson)
    {
        if (NumeroSlot(nome) is not { } n || n > GetMaxNivel())
        {
            log?.Warning($"level not saved: \"{nome}\" is not the slot of a stored level");
            return false;
        }
        prefs.SetString(nome, nivelJson);
        return true;
    }

    /// <summary>
    /// Deletes a level and moves every later one down a slot, in one batch. A name that is not the slot of
    /// a stored level deletes nothing (moving slots for it would drop the highest level).
    /// </summary>
    public bool Deletar(string? nomeInterno)
    {
        var m = GetMaxNivel();
        if (NumeroSlot(nomeInterno) is not { } i || i > m)
        {
            log?.Warning($"level not deleted: \"{nomeInterno}\" is not the slot of a stored level (there are {m})");
            return false;
        }
        var lote = new PreferenceBatch();
        for (var j = i + 1; j <= m; j++) lote.SetString(NomeSlot(j - 1), Carregar(j));
        lote.DeleteKey(NomeSlot(m)).SetInt(ChaveMax, m - 1);
        prefs.Apply(lote);
        return true;
    }
}
