/*
 * Reads a unit's ad creatives from a database node and turns the usable ones into AdCreative
 * records. AdNetwork.FetchAsync calls ReadAsync on a worker thread; it waits for the node within a
 * time limit and passes its children one at a time to Check. Check leans on Text for length and
 * character rules and on ParseColor for colours, and decodes the picture last. Reasons travel back
 * as strings, null meaning success, and ReadAsync logs them. An empty list is a normal result, on
 * which the caller turns to its house creatives.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Skyrune.Cloud.Client;
using Skyrune.Engine;

namespace Skyrune.Game.Ads;

/// <summary>
/// Creatives an operator placed under the unit's node. Each is checked field by field; one that breaks
/// a rule is skipped with a log line and never shown.
/// </summary>
public static class RemoteCreatives
{
    /// <summary>At most this many creatives are read for one unit.</summary>
    public const int MaxCreatives = 20;
    /// <summary>
    /// Caps the picture twice: through MaxImageText on the base64 text, where 524288 bytes give
    /// 174763 * 4 = 699052 characters, and again as an argument to the decoder.
    /// </summary>
    public const int MaxImageBytes = 512 * 1024;
    public const int MaxImageSide = 1024;
    /// <summary>Base64 text of a picture of <see cref="MaxImageBytes"/>.</summary>
    public const int MaxImageText = (MaxImageBytes + 2) / 3 * 4;
    /// <summary>
    /// Text compares these limits with the trimmed length in UTF-16 units, so an emoji outside the
    /// basic plane counts as two. MaxId is compared with the key untrimmed.
    /// </summary>
    public const int MaxTitle = 60, MaxText = 240, MaxAction = 28, MaxLink = 2048, MaxId = 64;

    internal static async Task<List<AdCreative>> ReadAsync(Func<string, CancellationToken, Task<DataSnapshot?>> read, string unitId,
        TimeSpan limit, IDebugLog log, CancellationToken ct)
    {
        // Stays empty when the read fails or the node is missing; FetchAsync takes a count of zero
        // as the signal to serve a house creative.
        var found = new List<AdCreative>();
        DataSnapshot? node;
        try
        {
            // The limit ends the wait, not the read: on a timeout ct stays uncancelled and
            // WaitAsync throws TimeoutException, handled below as a failed read.
            node = await read(unitId, ct).WaitAsync(limit, ct).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested) { throw; }
        catch (Exception e)
        {
            // The caller's own cancellation was rethrown above. A cancellation raised while ct is
            // still live lands here and counts as a failed read.
            var why = e is TimeoutException ? string.Create(CultureInfo.InvariantCulture, $"no answer within {limit.TotalSeconds:0.#} s") : e.Message;
            log.Warning($"Ad creatives of unit {unitId} could not be read ({why}); serving a house ad.");
            return found;
        }
        if (node is not { Exists: true }) return found;
        // Take counts children before they are checked, so skipped ones use up places: 20 bad
        // children followed by a good one give an empty list.
        foreach (var child in node.Children.Take(MaxCreatives))
        {
            ct.ThrowIfCancellationRequested();
            var id = child.Key ?? "";
            // A child without JSON goes in as null and is refused as not an object. A null reason
            // guarantees that creative was set.
            if (Check(id, child.GetRawJsonValue() is { } json ? JsonNode.Parse(json) : null, out var creative) is { } reason) log.Warning($"Ad creative {unitId}/{id} skipped: {reason}.");
            else found.Add(creative!);
        }
        return found;
    }

    /// <summary>Null when the node is a valid creative (then in <paramref name="creative"/>), else why not.</summary>
    public static string? Check(string id, JsonNode? value, out AdCreative? creative)
    {
        // Stays null on each refusal below; it is assigned only after the last check has passed.
        creative = null;
        if (id.Length > MaxId) return $"its key is longer than {MaxId} characters";
        if (value is not JsonObject node) return "it is not an object";
        if (Text(node, "titulo", 1, MaxTitle, out var title) is { } e1) return e1;
        if (Text(node, "texto", 0, MaxText, out var text, optional: true) is { } e2) return e2;
        if (Text(node, "acao", 1, MaxAction, out var action, optional: true) is { } e3) return e3;
        if (Text(node, "link", 1, MaxLink, out var link) is { } e4) return e4;
        if (!UrlPolicy.IsWebAddress(link!)) return "link is not an http or https address";

        // cores, campos and padrao share one index: 0 top, 1 bottom, 2 text, 3 button. Keep the
        // order in step with the initialiser at the end.
        var cores = new Color[4];
        string[] campos = ["cor_topo", "cor_base", "cor_texto", "cor_botao"];
        Color[] padrao = [Color.FromHex(0x1E3A8A), Color.FromHex(0x60A5FA), Color.White, Color.FromHex(0x22C55E)];
        for (var i = 0; i < campos.Length; i++)
        {
            if (Text(node, campos[i], 7, 7, out var hex, optional: true) is { } e5) return e5;
            // An absent colour takes its default, while a present but malformed one rejects the
            // whole creative.
            if (hex == null) { cores[i] = padrao[i]; continue; }
            if (ParseColor(hex) is not { } c) return $"{campos[i]} is not a colour like #1E90FF";
            cores[i] = c;
        }

        Texture? image = null;
        // The picture comes last because it costs the most: text length is checked before base64
        // decoding, and a creative refused for another field never gets this far.
        if (Text(node, "imagem", 1, MaxImageText, out var base64, optional: true) is { } e6) return e6;
        if (base64 != null)
        {
            byte[] png;
            try { png = Convert.FromBase64String(base64); }
            catch (FormatException) { return "imagem is not base64 text"; }
            try { image = PngDecoder.Decode(png, MaxImageSide, MaxImageSide, MaxImageBytes, "Anuncio_" + id); }
            catch (ImageDecodeException e) { return "imagem: " + e.Message; }
        }

        creative = new AdCreative
        {
            Id = id,
            Title = title!,
            Text = text ?? "",
            CallToAction = action ?? "LEARN MORE",
            Link = link!,
            Top = cores[0],
            Bottom = cores[1],
            TextColor = cores[2],
            Accent = cores[3],
            Image = image,
        };
        return null;
    }

    /// <summary>
    /// Returns null for success, which covers a missing optional field too; callers tell that case
    /// by value being null. A JSON null reads as missing.
    /// </summary>
    private static string? Text(JsonObject node, string field, int min, int max, out string? value, bool optional = false)
    {
        value = null;
        var child = node[field];
        if (child == null) return optional ? null : $"{field} is missing";
        if (child.GetValueKind() != JsonValueKind.String) return $"{field} is not text";
        var s = child.GetValue<string>();
        // Length is measured after trimming, so a title of spaces has length 0 and fails its
        // minimum of 1. A blank "acao" is likewise refused rather than replaced by the default
        // label.
        var trimmed = s.Trim();
        if (trimmed.Length < min || trimmed.Length > max)
            return min == max ? $"{field} is not {min} characters long" : $"{field} must have {min} to {max} characters";
        // The text may break its lines; nothing else of the sort is drawn.
        if (trimmed.Any(c => char.IsControl(c) && !(c == '\n' && field == "texto"))) return $"{field} holds control characters";
        value = trimmed;
        return null;
    }

    private static Color? ParseColor(string hex)
    {
        if (hex.Length != 7 || hex[0] != '#') return null;
        // AllowHexSpecifier admits no sign or spaces, so six characters give at most 0xFFFFFF:
        // "#1E90FF" becomes 0x1E90FF, and "#12 4FF" gives null.
        return uint.TryParse(hex.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)
            ? Color.FromHex(v) : null;
    }
}
