using Skyrune.Engine;
using Skyrune.Game;

namespace Skyrune.Bench;

/// <summary>Scaffolding shared by the benches: a throwaway data folder and a main scene with a run going.</summary>
internal static class BenchSupport
{
    /// <summary>The database server on a free loopback port over its own file, with the game's rules.</summary>
    public static Skyrune.Cloud.Server.RunningServer StartServer(string dataFile) =>
        Skyrune.Cloud.Server.CloudServerHost.StartAsync(new Skyrune.Cloud.Server.CloudServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataFile = dataFile,
            RulesJson = OnlineSetup.RegrasDoBanco(),
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        }).GetAwaiter().GetResult();

    /// <summary>
    /// An autopiloted game from its start scene, over preferences in the data folder, whose cloud client talks
    /// to the server through <paramref name="handler"/> (one that holds requests stands for a slow network).
    /// </summary>
    public static (GameHost Host, HeadlessBackend Backend, FireBaseAnaliticsScript Client) AutopilotOnServer(
        IPreferences prefs, Uri url, string dataDir, HttpMessageHandler handler)
    {
        var host = new GameHost(prefs, new HeadlessPlatform(), new SilentAudio(), 7);
        var options = new GameOptions { Headless = true, Autopilot = true, Seed = 7, DataDir = dataDir, DatabaseUrl = url.ToString() };
        SkyruneGame.Configure(host, options);
        var backend = new HeadlessBackend(host) { InputSource = SkyruneGame.CreateAutopilot(options) };
        SkyruneGame.Start(host);
        var client = FireBaseAnaliticsScript.Find(host.CurrentScene!)!;
        client.CriarBanco = () => Skyrune.Cloud.Client.CloudDatabase.Rest(url, handler);
        return (host, backend, client);
    }

    /// <summary>The program's full path as the shell would find it on PATH, or null.</summary>
    public static string? FindOnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Ends a child process as a user would (SIGTERM), so that it removes its own files (an X server's lock,
    /// the runtime's diagnostic pipes); kills it only when it does not go.
    /// </summary>
    public static void Stop(System.Diagnostics.Process p)
    {
        try
        {
            if (p.HasExited) return;
            try
            {
                var psi = new System.Diagnostics.ProcessStartInfo("kill") { UseShellExecute = false };
                psi.ArgumentList.Add("-TERM");
                psi.ArgumentList.Add(p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
                using var kill = System.Diagnostics.Process.Start(psi);
                kill?.WaitForExit();
            }
            catch (System.ComponentModel.Win32Exception) { }
            if (p.WaitForExit(10_000)) return;
            p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }
    }

    /// <summary>Runs the work in a fresh temporary folder and deletes the folder afterwards.</summary>
    public static void InTempFolder(string name, Action<string> work)
    {
        var folder = BenchCleanup.TempFolder($"skyrune-bench-{name}-");
        try { work(folder); }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>The headless main scene of a returning player (nickname set), with the persistent objects, ready to play.</summary>
internal sealed class MainSceneRun
{
    public MainSceneRun(string dataDir, int seed, bool persistentObjects = true, System.Numerics.Vector2? screen = null)
    {
        Host = new GameHost(new MemoryPreferences(), new HeadlessPlatform(), new SilentAudio(), seed);
        if (screen is { } s) Host.ScreenSize = s;
        SkyruneGame.Configure(Host, new GameOptions { Headless = true, DataDir = dataDir });
        GlobalScript.SetApelido("Bench");
        Scene = Host.LoadSceneNow(Cenas.Principal);
        if (persistentObjects)
        {
            Skyrune.Game.Scenes.CenaInicialBuilder.ConstruirPersistentes(Scene);
        }
        Backend = new HeadlessBackend(Host);
        Backend.Run(2);
        GameManager = Scene.FindComponent<GameManagerScript>()!;
        Balao = Scene.FindComponent<BalaoScript>()!;
    }

    public GameHost Host { get; }
    public Scene Scene { get; }
    public HeadlessBackend Backend { get; }
    public GameManagerScript GameManager { get; }
    public BalaoScript Balao { get; }

    /// <summary>One frame of a run that cannot end: the fan on and the balloon untouchable.</summary>
    public void FrameUntouchable()
    {
        GlobalScript.EstadoInterruptor = GlobalScript.EstadosInterruptor.Ligado;
        Balao.modoInvencivel = true;
        GlobalScript.BalaoTempoInvencivel = true;
        Balao.tempoInvencivel = Host.Time.Now + 100f;
        Backend.Frame();
    }
}
