using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>Wires the game into a host: game-wide state, art, and every scene by name.</summary>
public static class SkyruneGame
{
    /// <summary>Prepares the host; then load <see cref="Cenas.Inicial"/>.</summary>
    public static void Configure(GameHost host, GameOptions options)
    {
        GameOptions.Atual = options;
        GlobalScript.Inicializar(host);
        Scenes.SceneRegistry.RegisterAll(host.Scenes);
        if (options.Seed is { } seed) host.Random.Reseed(seed);
    }

    /// <summary>Loads the start scene; the game goes on by itself from there (to the main scene, or to --scene).</summary>
    public static Scene Start(GameHost host) => host.LoadSceneNow(Cenas.Inicial);

    /// <summary>An input source that plays the game (nickname, Play, flying), or null when not asked for.</summary>
    public static Action<GameHost, InputState.Writer>? CreateAutopilot(GameOptions options)
        => options.Autopilot
            ? new Autopilot(options.Seed ?? 1) { EsperarNoContinue = options.AutopilotHoldContinue }.Feed
            : null;
}
