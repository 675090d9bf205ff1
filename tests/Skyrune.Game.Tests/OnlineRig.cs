using System.Text.Json.Nodes;
using Skyrune.Cloud;
using Skyrune.Engine;

namespace Skyrune.Game.Tests;

/// <summary>
/// One installation of the game talking to a cloud database: its own preferences file, the cloud
/// client from the start scene and a small scene with the record panel. Several rigs over one
/// <see cref="CloudDir"/> (embedded) or one server URL are several players of one database.
/// </summary>
public sealed class OnlineRig : IDisposable
{
    public const string CenaTeste = "OnlineTeste";
    private static readonly TimeSpan Espera = TimeSpan.FromSeconds(20);

    public OnlineRig(string cloudDir, string? url = null, string resolution = "1080 x 1920 @ 60Hz", bool editor = false)
    {
        CloudDir = cloudDir;
        Url = url;
        H = new GameHarness(new GameHarnessOptions
        {
            Sqlite = true,
            ResolutionText = resolution,
            Editor = editor,
            Game = new GameOptions { Headless = true, DataDir = cloudDir, DatabaseUrl = url },
        });
        Boot();
    }

    public GameHarness H { get; }
    public string CloudDir { get; }
    public string? Url { get; }
    public FireBaseAnaliticsScript Client { get; private set; } = null!;
    public RecordShowScript Panel { get; private set; } = null!;
    public UIText LogText { get; private set; } = null!;
    public SceneObject PanelObject { get; private set; } = null!;
    public string Key => GlobalScript.GetKeyFireBase();

    private void Boot()
    {
        H.Host.Scenes.Register(CenaTeste, BuildScene);
        H.Load(CenaTeste);
        Client = FireBaseAnaliticsScript.Find(H.Scene)!;
    }

    /// <summary>Stands for a new program start over the same preferences.</summary>
    public void Restart()
    {
        Client.Encerrar();
        H.Restart();
        Boot();
    }

    private void BuildScene(Scene scene)
    {
        scene.Create("Main Camera", "MainCamera").AddComponent(new Camera());
        var canvas = scene.Create("Canvas");
        canvas.AddComponent(new Canvas());
        PanelObject = scene.Create("PanelRecord", parent: canvas);
        PanelObject.SetActive(false);
        Panel = PanelObject.AddComponent(new RecordShowScript());
        Panel.LabelObtendo = scene.Create("LabelObtendo", parent: PanelObject);
        Panel.TextApelido = scene.Create("TextApelido", parent: PanelObject).AddComponent(new UIText());
        Panel.TextRecord = scene.Create("TextRecord", parent: PanelObject).AddComponent(new UIText());
        Panel.TextDataRecord = scene.Create("TextDataRecord", parent: PanelObject).AddComponent(new UIText());
        Panel.TextBoxRecord = Enumerable.Range(1, RecordShowScript.LinhasTabela)
            .Select(i => scene.Create("TextBoxRecord" + i, parent: PanelObject).AddComponent(new UIText())).ToArray();
        LogText = scene.Create("LogText", parent: PanelObject).AddComponent(new UIText());
        Panel.LogText = LogText;
    }

    /// <summary>Runs the first frame and waits for the start-up continuation.</summary>
    public OnlineRig Start()
    {
        H.Run(1);
        Assert.True(Client.Inicio.Wait(Espera), "start-up did not finish");
        H.Run(1);
        return this;
    }

    /// <summary>Waits until every write queued so far has reached the database.</summary>
    public void Flush()
    {
        WaitForWrites();
        // Every write the game makes must pass the access rules.
        Assert.DoesNotContain(H.Log.Lines, l => l.Contains("Cloud write failed", StringComparison.Ordinal));
    }

    /// <summary>Waits until the queued writes are done, whether or not the rules took them.</summary>
    public void WaitForWrites()
    {
        for (var i = 0; i < 3; i++) Assert.True(Client.EscritasPendentes.Wait(Espera), "writes did not finish");
    }

    /// <summary>Shows the record panel as the game does.</summary>
    public void ShowPanel()
    {
        PanelObject.SetActive(true);
        Panel.RecordOnScreen();
    }

    /// <summary>Steps frames (letting workers finish between them) until the panel has filled its table.</summary>
    public bool RunUntilTable() => H.WaitUntil(() => Panel.Estado == RecordShowScript.EstadosRecord.Fim);

    public string[] Rows() => Panel.TextBoxRecord.Select(l => l.Text).Where(t => t.Length > 0).ToArray();

    /// <summary>The best-score pair the game runs when a run ends with a new best.</summary>
    public void EndRunWith(int score)
    {
        var anterior = GlobalScript.GetRecord();
        GlobalScript.SetRecordAnterior(anterior);
        if (!GlobalScript.SetRecord(score)) return;
        Client.RemoveRecord(anterior);
        Client.SaveRecord(score);
    }

    public void Dispose()
    {
        Client.Encerrar();
        H.Dispose();
    }
}

/// <summary>Reads and seeds a database file directly, outside the game.</summary>
public static class CloudFile
{
    /// <summary>Waits for a task of the game's workers (the game itself never does).</summary>
    public static void Await(Task task) => Assert.True(task.Wait(TimeSpan.FromSeconds(20)), "the task did not finish");

    public static JsonNode? Get(string file, string path)
    {
        using var store = TreeStore.Open(file);
        return store.Get(DbPath.Parse(path));
    }

    public static void Seed(string file, params (string Path, string Json)[] entries)
    {
        using var store = TreeStore.Open(file);
        // One commit for them all: a table of thousands of entries would wait on the disk once for each.
        store.WriteAsync(w =>
        {
            foreach (var (path, json) in entries) w.Set(DbPath.Parse(path), JsonNode.Parse(json));
            return true;
        }).Wait();
    }
}

/// <summary>
/// One cloud database for a test: the embedded file in a temp folder, or the real server on loopback
/// over its own file. Players made from it share it; the test reads and seeds its file directly.
/// </summary>
public sealed class OnlineDb : IDisposable
{
    public static TheoryData<string> Transports => new() { "embedded", "rest" };

    private Skyrune.Cloud.Server.RunningServer? server;

    public OnlineDb(string transport)
    {
        Dir = Path.Combine(Path.GetTempPath(), "skyrune-cloud-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        if (transport == "rest")
        {
            File = Path.Combine(Dir, "server.db");
            server = StartServer("http://127.0.0.1:0");
            Url = server.BaseUrl.ToString();
        }
        else File = Path.Combine(Dir, OnlineSetup.ArquivoBanco);
    }

    private Skyrune.Cloud.Server.RunningServer StartServer(string urls) =>
        Skyrune.Cloud.Server.CloudServerHost.StartAsync(new Skyrune.Cloud.Server.CloudServerOptions
        {
            Urls = urls,
            DataFile = File,
            RulesJson = OnlineSetup.RegrasDoBanco(),
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        }).GetAwaiter().GetResult();

    /// <summary>
    /// What an operator does who empties the database (or restores it from before the players joined):
    /// every node and every identity claim is gone. The server comes back at the same address; an embedded
    /// database must be closed by its player first.
    /// </summary>
    public void Empty()
    {
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var f in new[] { File, File + "-wal", File + "-shm" }) System.IO.File.Delete(f);
        if (server != null) server = StartServer(Url!.TrimEnd('/'));
    }

    public string Dir { get; }
    public string File { get; }
    public string? Url { get; }

    /// <summary>A new installation of the game on this database (not started yet).</summary>
    public OnlineRig Player(string resolution = "1080 x 1920 @ 60Hz", bool editor = false) => new(Dir, Url, resolution, editor);

    public JsonNode? Get(string path) => CloudFile.Get(File, path);

    public void SeedScores(params (int Score, string Nick, string Key)[] entries) =>
        CloudFile.Seed(File, entries.Select(e => ($"skyrune/records3/score/{e.Score}/{e.Nick}/{e.Key}", """{"dataRecord":"01/02/2026 10:00:00"}""")).ToArray());

    public void Dispose()
    {
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
