using Skyrune.Cloud.Client;

namespace Skyrune.Game;

/// <summary>The cloud client's database: the REST one of the options or the embedded one in the data folder.</summary>
public static class OnlineSetup
{
    /// <summary>File name of the embedded database inside the player's data folder.</summary>
    public const string ArquivoBanco = "cloud.db";
    private const string RecursoRegras = "Skyrune.Game.database.rules.json";

    /// <summary>A client that opens its database when its start-up check has passed.</summary>
    public static FireBaseAnaliticsScript CriarCliente(GameOptions options)
    {
        var opcoes = options;
        return new FireBaseAnaliticsScript { CriarBanco = () => AbrirBanco(opcoes) };
    }

    /// <summary>
    /// The REST database at <see cref="GameOptions.DatabaseUrl"/> when it is set, otherwise the embedded one
    /// in the data folder, running the game's access rules with the local player's identity.
    /// </summary>
    public static CloudDatabase AbrirBanco(GameOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.DatabaseUrl))
        {
            if (!Uri.TryCreate(options.DatabaseUrl.Trim(), UriKind.Absolute, out var url) ||
                (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
                throw new ArgumentException($"The database address \"{options.DatabaseUrl}\" is not an http(s) address.");
            return CloudDatabase.Rest(url);
        }
        // Without a data folder there is nowhere to keep the player's database, so the game plays offline.
        if (options.DataDir.Length == 0) throw new InvalidOperationException("No data folder for the embedded database.");
        return CloudDatabase.Embedded(Path.Combine(options.DataDir, ArquivoBanco), RegrasDoBanco());
    }

    /// <summary>The game's access rules, built into the game.</summary>
    public static string RegrasDoBanco()
    {
        using var stream = typeof(OnlineSetup).Assembly.GetManifestResourceStream(RecursoRegras)
            ?? throw new InvalidOperationException("The game was built without its database rules.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
