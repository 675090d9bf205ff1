using System.Text;
using System.Text.Json;

namespace Skyrune.Game;

/// <summary>One stored level: its display name (cleaned) and its spike list.</summary>
public sealed class InfoNivel
{
    /// <summary>Slot name; set by readers from where the text was read, never taken from the stored text.</summary>
    public string NomeInterno;
    public string Nome;
    public string Espinhos;

    public InfoNivel(string nome, string espinhos, string nomeInterno)
    {
        Nome = nome;
        Espinhos = espinhos;
        NomeInterno = nomeInterno;
    }

    /// <summary>
    /// The level text: one compact JSON object with "NomeInterno", "Nome" and "Espinhos", in that order.
    /// "NomeInterno" is always stored empty: the slot a text lives in is its name, and slots move.
    /// </summary>
    public string ParaTexto()
    {
        var buffer = new MemoryStream(64 + Nome.Length + Espinhos.Length);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("NomeInterno", "");
            w.WriteString("Nome", Nome);
            w.WriteString("Espinhos", Espinhos);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// Reads a level text. A text that is not one (not JSON, not an object, "Nome" or "Espinhos" missing or
    /// not a string) gives a broken result that says why, instead of throwing.
    /// </summary>
    public static NivelLido Ler(string? texto, string nomeInterno = "")
    {
        if (string.IsNullOrEmpty(texto)) return NivelLido.Quebrado(nomeInterno, "the slot is empty");
        try
        {
            using var doc = JsonDocument.Parse(texto, new JsonDocumentOptions { MaxDepth = 8 });
            var raiz = doc.RootElement;
            if (raiz.ValueKind != JsonValueKind.Object) return NivelLido.Quebrado(nomeInterno, "the text is not a JSON object");
            if (!Texto(raiz, "Nome", out var nome)) return NivelLido.Quebrado(nomeInterno, "\"Nome\" is missing or not a string");
            if (!Texto(raiz, "Espinhos", out var espinhos)) return NivelLido.Quebrado(nomeInterno, "\"Espinhos\" is missing or not a string");
            return new NivelLido(nomeInterno, new InfoNivel(nome, espinhos, nomeInterno), null);
        }
        catch (JsonException ex)
        {
            return NivelLido.Quebrado(nomeInterno, "the text is not JSON (" + ex.Message + ")");
        }
    }

    /// <summary>
    /// The cleaned form of a typed name: trimmed, every character outside 0-9, a-z and A-Z removed.
    /// It is the stored and published name of a level.
    /// </summary>
    public static string NomeLimpo(string? digitado)
    {
        if (string.IsNullOrEmpty(digitado)) return "";
        var sb = new StringBuilder(digitado.Length);
        foreach (var c in digitado)
            if (char.IsAsciiLetterOrDigit(c)) sb.Append(c);
        return sb.ToString();
    }

    /// <summary>Whether the cleaned form of a typed name is not empty (checked every frame, so it allocates nothing).</summary>
    public static bool TemNomeLimpo(string? digitado)
    {
        if (digitado == null) return false;
        foreach (var c in digitado)
            if (char.IsAsciiLetterOrDigit(c)) return true;
        return false;
    }

    private static bool Texto(JsonElement raiz, string nome, out string valor)
    {
        valor = "";
        if (!raiz.TryGetProperty(nome, out var v) || v.ValueKind != JsonValueKind.String) return false;
        valor = v.GetString() ?? "";
        return true;
    }
}

/// <summary>The result of reading a level text: the level, or why the text is not one.</summary>
public readonly record struct NivelLido(string NomeInterno, InfoNivel? Nivel, string? Problema)
{
    /// <summary>What a list shows in place of the name of a level that cannot be read.</summary>
    public const string TextoQuebrado = "Broken level";

    public bool EstaQuebrado => Nivel == null;

    internal static NivelLido Quebrado(string nomeInterno, string problema) => new(nomeInterno, null, problema);
}
