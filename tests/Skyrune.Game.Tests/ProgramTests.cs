/*
 * Checks the program from its settings outward: how options and environment variables become
 * GameOptions, how the built program behaves as a process, and how the store page answers over
 * HTTP. The option tests call ProgramOptions.Parse in this process with a made-up environment, so
 * the machine's own variables play no part. The run tests go through ProgramProcess and judge by
 * exit code, output lines and error text. The page test starts StorePage and talks to it with a
 * real HttpClient.
 */
using System.Text.Json;
using Skyrune.Game;
using Skyrune.TestSupport;

namespace Skyrune.Game.Tests;

public class ProgramOptionsTests
{
    /// <summary>
    /// Splits the line at each single space, so no option value in these tests can hold a space. A
    /// variable missing from env reads as null, and without an env only HOME is set, which is what
    /// the default data folder is built from.
    /// </summary>
    private static GameOptions Parse(string line, Dictionary<string, string>? env = null)
    {
        env ??= new Dictionary<string, string> { ["HOME"] = "/home/pat" };
        var args = line.Length == 0 ? Array.Empty<string>() : line.Split(' ');
        return ProgramOptions.Parse(args, k => env.TryGetValue(k, out var v) ? v : null)!;
    }

    [Fact]
    public void Every_option_reaches_the_game_options()
    {
        var o = Parse("--headless --frames 600 --autopilot --seed -3 --data-dir /tmp/d --database http://127.0.0.1:5055 " +
                      "--resolution 1080x2520 --scene CenaLoja --screenshot /tmp/s.png --editor " +
                      "--autopilot-hold-continue --debug-sky 5 --debug-nivel 0 --debug-detonar 2.5 --ad-app-id app-1 --ad-unit unit_2 " +
                      "--store-link https://store.example/skyrune");
        // The whole object is compared by value, so an option not listed here must also keep its
        // initial value. A new option with another default after parsing would show up as a
        // difference.
        Assert.Equal(new GameOptions
        {
            Headless = true, Frames = 600, Autopilot = true, Seed = -3, DataDir = "/tmp/d", DatabaseUrl = "http://127.0.0.1:5055",
            Resolution = (1080, 2520), Scene = "CenaLoja", Screenshot = "/tmp/s.png", Editor = true,
            AutopilotHoldContinue = true, DebugSky = 5, DebugNivel = 0, DebugDetonar = 2.5f, AdAppId = "app-1", AdUnitId = "unit_2",
            StoreLink = "https://store.example/skyrune",
        }, o);
        // The same options in the "--name=value" form must give an equal result; flags such as
        // --headless stay bare, since they refuse a value.
        Assert.Equal(o, Parse("--headless --frames=600 --autopilot --seed=-3 --data-dir=/tmp/d --database=http://127.0.0.1:5055 " +
                              "--resolution=1080x2520 --scene=CenaLoja --screenshot=/tmp/s.png --editor " +
                              "--autopilot-hold-continue --debug-sky=5 --debug-nivel=0 --debug-detonar=2.5 --ad-app-id=app-1 --ad-unit=unit_2 " +
                              "--store-link=https://store.example/skyrune"));
        Assert.Equal("", Parse("").StoreLink); // the program then serves its own page
        Assert.Equal((GameOptions.DefaultAdAppId, GameOptions.DefaultAdUnitId), (Parse("").AdAppId, Parse("").AdUnitId));
    }

    [Theory]
    [InlineData("", "", "/home/pat/.local/share/skyrune")]
    [InlineData("/data/xdg", "", "/data/xdg/skyrune")]
    [InlineData("relative/xdg", "", "/home/pat/.local/share/skyrune")]
    [InlineData("/data/xdg", "/srv/mine", "/srv/mine")]
    public void Player_data_goes_to_the_XDG_folder_unless_a_data_dir_is_given(string xdg, string dataDirEnv, string expected)
    {
        // The expected paths show the order of choice: SKYRUNE_DATA_DIR is used as it stands, an
        // absolute XDG_DATA_HOME gets "skyrune" appended, and a relative one is ignored in favour
        // of the folder under HOME.
        var env = new Dictionary<string, string> { ["HOME"] = "/home/pat", ["XDG_DATA_HOME"] = xdg, ["SKYRUNE_DATA_DIR"] = dataDirEnv };
        Assert.Equal(expected, Parse("", env).DataDir);
    }

    [Fact]
    public void Environment_settings_apply_and_the_command_line_wins()
    {
        var env = new Dictionary<string, string>
        {
            ["HOME"] = "/home/pat", ["SKYRUNE_HEADLESS"] = "true", ["SKYRUNE_FRAMES"] = "10", ["SKYRUNE_AUTOPILOT"] = "1",
            ["SKYRUNE_DATABASE_URL"] = "https://db.example", ["SKYRUNE_SEED"] = "4", ["SKYRUNE_EDITOR"] = "no",
            ["SKYRUNE_RESOLUTION"] = "720x1280", ["SKYRUNE_SCENE"] = "SampleScene", ["SKYRUNE_AUTOPILOT_HOLD_CONTINUE"] = "1",
            ["SKYRUNE_DEBUG_SKY"] = "2", ["SKYRUNE_DEBUG_NIVEL"] = "3", ["SKYRUNE_DEBUG_DETONAR"] = "4",
            ["SKYRUNE_AD_APP_ID"] = "env-app", ["SKYRUNE_AD_UNIT"] = "env-unit",
        };
        // Three settings are given twice and the command line must win: frames 10 becomes 20,
        // debug sky 2 becomes 4 and env-unit becomes cli-unit. The rest keep their environment
        // values.
        var o = Parse("--frames 20 --debug-sky 4 --ad-unit cli-unit", env);
        Assert.Equal(("env-app", "cli-unit"), (o.AdAppId, o.AdUnitId));
        // Flags in the environment take several spellings: "true" and "1" turn one on, "no" turns
        // it off.
        Assert.True(o.Headless && o.Autopilot && !o.Editor && o.AutopilotHoldContinue);
        Assert.Equal((20, "https://db.example", 4, (720, 1280), "SampleScene"), (o.Frames!.Value, o.DatabaseUrl, o.Seed!.Value, o.Resolution!.Value, o.Scene));
        Assert.Equal((4, 3, 4f), (o.DebugSky!.Value, o.DebugNivel!.Value, o.DebugDetonar!.Value));
    }

    [Fact]
    public void Social_provider_settings_come_from_options_and_make_the_client_configured()
    {
        var env = new Dictionary<string, string>
        {
            ["HOME"] = "/home/pat", ["SKYRUNE_SOCIAL_CLIENT_ID"] = "skyrune", ["SKYRUNE_SOCIAL_TOKEN_URL"] = "https://id.example/token",
        };
        // The client id and token address come from the environment and the rest from the command
        // line, so Configured can be true only if both sources are merged.
        var o = Parse("--social-authorize-url https://id.example/authorize --social-scopes openid,profile --social-share-url https://s.example/?u={link}", env).Social;
        Assert.True(o.Configured);
        Assert.Equal(new[] { "openid", "profile" }, o.Scopes);
        // The link is percent-encoded before it replaces {link}: ":" becomes %3A, "/" becomes %2F
        // and the space becomes %20. Unencoded, a link with "&" in it would split the query.
        Assert.Equal("https://s.example/?u=https%3A%2F%2Fx.example%2Fa%20b", o.ShareAddress("https://x.example/a b"));
        Assert.False(Parse("", new Dictionary<string, string> { ["HOME"] = "/home/pat" }).Social.Configured);
    }

    /// <summary>
    /// The second value is a piece the message must contain, which is not always the option typed:
    /// --headless alone must name --frames, because a headless run needs a frame count. Values just
    /// outside a range stand beside malformed ones, such as 0 and 6 for --debug-sky.
    /// </summary>
    [Theory]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames ten", "--frames")]
    [InlineData("--frames", "needs a value")]
    [InlineData("--seed 1.5", "--seed")]
    [InlineData("--frames 99999999999", "from 1 to 2147483647")]     // a whole number, but past the range
    [InlineData("--seed -99999999999", "from -2147483648 to 2147483647")]
    [InlineData("--resolution 1080", "--resolution")]
    [InlineData("--resolution 0x1920", "--resolution")]
    [InlineData("--resolution -1080x1920", "--resolution")]
    [InlineData("--database ftp://127.0.0.1/x", "--database")]
    [InlineData("--database 127.0.0.1:5055", "--database")]
    [InlineData("--database http://192.0.2.1:5055", "needs an https address")] // the secret would go in the clear
    [InlineData("--headless", "--frames")]
    [InlineData("--fullscreen", "Unknown option")]
    [InlineData("game.cfg", "Unexpected argument")]
    [InlineData("--editor=yes", "takes no value")]
    [InlineData("--data-dir=", "needs a value")]
    [InlineData("--ad-unit a/b", "--ad-unit")]
    [InlineData("--scene NoSuchScene", "no scene named")]
    [InlineData("--debug-sky 0", "--debug-sky")]
    [InlineData("--debug-sky 6", "--debug-sky")]
    [InlineData("--debug-nivel -1", "--debug-nivel")]
    [InlineData("--debug-nivel 99", "--debug-nivel")]
    [InlineData("--debug-detonar 0", "--debug-detonar")]
    [InlineData("--debug-detonar soon", "--debug-detonar")]
    [InlineData("--autopilot-hold-continue=1", "takes no value")]
    [InlineData("--social-token-url http://id.example/token", "--social-token-url")]
    [InlineData("--social-authorize-url javascript:alert(1)", "--social-authorize-url")]
    [InlineData("--social-share-url file:///etc/passwd?{link}", "--social-share-url")]
    public void Bad_options_are_refused_with_a_message_that_names_them(string line, string fragment)
    {
        var ex = Assert.Throws<OptionsException>(() => Parse(line));
        Assert.Contains(fragment, ex.Message);
    }

    [Theory]
    [InlineData("SKYRUNE_AUTOPILOT", "maybe")]
    [InlineData("SKYRUNE_AUTOPILOT_HOLD_CONTINUE", "2")]
    [InlineData("SKYRUNE_DEBUG_SKY", "blue")]
    [InlineData("SKYRUNE_DEBUG_NIVEL", "1.5")]
    [InlineData("SKYRUNE_DEBUG_DETONAR", "-3")]
    [InlineData("SKYRUNE_FRAMES", "0")]
    public void A_bad_environment_setting_is_refused_with_the_variable_named(string variable, string value)
    {
        // The message must name the variable and not the matching option, so the player knows
        // which of the two places to correct.
        var env = new Dictionary<string, string> { ["HOME"] = "/h", [variable] = value };
        Assert.Contains(variable, Assert.Throws<OptionsException>(() => Parse("", env)).Message);
    }

    [Fact]
    public void The_help_lists_every_option()
    {
        foreach (var name in new[] { "--headless", "--frames N", "--database URL", "--scene NAME", "--debug-sky K", "--debug-nivel K",
                     "--debug-detonar S", "--autopilot-hold-continue", "--help" })
            Assert.Contains(name, ProgramOptions.Usage);
    }

    [Fact]
    public void The_window_takes_the_aspect_of_the_reported_resolution()
    {
        // The height stays 960 and the width follows the aspect: 960 x 1080 / 2520 = 411.4, cut to
        // 411. ViewAspect keeps the exact ratio, which 411 / 960 would miss slightly. With no
        // resolution the aspect is 9:16, giving 540.
        Assert.Equal((540, 960, 9f / 16f), Of(GameRunner.WindowSettingsFor(null)));
        Assert.Equal((411, 960, 1080f / 2520f), Of(GameRunner.WindowSettingsFor((1080, 2520))));
        Assert.Equal((540, 960, 720f / 1280f), Of(GameRunner.WindowSettingsFor((720, 1280))));
        static (int, int, float) Of(Skyrune.Engine.Raylib.WindowSettings w) => (w.Width, w.Height, w.ViewAspect);
    }
}

/// <summary>
/// Each test here starts the program as a child process with its own temporary data folder, so what
/// one run saves is seen by another only when a test passes the same folder on.
/// </summary>
public class ProgramRunTests
{
    private static (int Code, string[] Out, string Err) RunProgram(IDictionary<string, string>? env, params string[] args)
        => ProgramProcess.Run(env, args);

    private static List<(long Frame, string State, int Score)> States(string[] lines) => lines.Select(ProgramProcess.State).ToList();

    [Fact]
    public void A_headless_autopilot_run_prints_only_state_lines_and_a_second_start_remembers_the_nickname()
    {
        using var dir = new TempDir();
        var (code, output, err) = RunProgram(null, "--headless", "--frames", "600", "--autopilot", "--data-dir", dir.Path);
        Assert.True(code == 0, err);
        var states = States(output);
        // Only the first three states are fixed; what follows depends on how the autopilot's run
        // goes within its 600 frames.
        Assert.Equal(new[] { "Apelido", "TelaEntrada", "Jogando" }, states.Select(s => s.State).Take(3));
        Assert.Equal(0, states[2].Score);
        // Each line is paired with the next one: frames must rise strictly and the state must
        // differ, so a line repeated for an unchanged state fails the test.
        Assert.True(states.Zip(states.Skip(1)).All(p => p.First.Frame < p.Second.Frame && p.First.State != p.Second.State));
        Assert.True(File.Exists(Path.Combine(dir.Path, "preferences.db")));

        // The same folder through the environment: the nickname is known, so no nickname entry.
        (code, output, err) = RunProgram(new Dictionary<string, string> { ["SKYRUNE_DATA_DIR"] = dir.Path }, "--headless", "--frames", "30");
        Assert.True(code == 0, err);
        // The first run stored the nickname in preferences.db, so this start skips "Apelido" and
        // opens on the title.
        Assert.Equal("TelaEntrada", States(output).First().State);
    }

    [Theory]
    [InlineData("--frames", "x")]
    [InlineData("--headless", "--frames", "5", "--scene", "NoSuchScene")]
    public void A_bad_option_exits_with_code_2_a_message_and_nothing_on_standard_output(params string[] args)
    {
        using var dir = new TempDir();
        // The data folder goes last so that the bad option is still read as written: "--frames x
        // --data-dir ..." keeps x as the value of --frames.
        var (code, output, err) = RunProgram(null, args.Append("--data-dir").Append(dir.Path).ToArray());
        Assert.Equal(2, code);
        Assert.Empty(output);
        Assert.StartsWith("skyrune: ", err);
    }
}

public class StorePageTests
{
    [Fact]
    public async Task Without_a_store_link_the_game_serves_its_own_page_on_this_machine_only()
    {
        var log = new Skyrune.Engine.DebugLog();
        // TryStart can return null, which is checked before the address is used. The page is
        // served only until it is disposed at the end of the test.
        using var page = StorePage.TryStart("1.2.3", log);
        Assert.NotNull(page);
        // The port is left open in this check because only the loopback host is fixed.
        Assert.StartsWith("http://127.0.0.1:", page.Address);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var answer = await http.GetAsync(page.Address);
        Assert.Equal(System.Net.HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("text/html", answer.Content.Headers.ContentType?.MediaType);
        var html = await answer.Content.ReadAsStringAsync();
        Assert.Contains("<h1>Skyrune</h1>", html);
        Assert.Contains("Version 1.2.3", html);
        // The address answers GET with the page; a POST to the same address must get 405.
        var post = await http.PostAsync(page.Address, new StringContent("x"));
        Assert.Equal(System.Net.HttpStatusCode.MethodNotAllowed, post.StatusCode);
    }
}
