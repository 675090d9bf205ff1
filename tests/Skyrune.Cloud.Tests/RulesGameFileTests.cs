/*
 * Runs the game's rules file inside a SecuredDatabase and checks which reads and writes it lets
 * through. RepoFiles finds the repository root and loads the rules; the test class's constructor
 * opens a temporary database with them, claims two players and seeds data. xUnit builds a new
 * instance for each test case, so theory rows start from the same seed, while the rows of
 * ScoreSteps build on one another inside a single test. Writes go through UpdateAsync with a token
 * picked by label from _tokens, and outcomes are checked on _db.Store, which takes no token.
 */
using System.Text.Json.Nodes;
using Skyrune.Cloud.Access;

namespace Skyrune.Cloud.Tests;

/// <summary>Finds files of the repository from the test's output folder.</summary>
internal static class RepoFiles
{
    public static string Root { get; } = Find();

    /// <summary>
    /// Climbs from the output folder through its parents until a folder holds Skyrune.slnx. The
    /// result is kept by the static initializer of Root, so the search runs once, and a failure
    /// here reaches the first user wrapped in a TypeInitializationException.
    /// </summary>
    private static string Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Skyrune.slnx"))) return d.FullName;
        throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    public static string GameRulesFile => Path.Combine(Root, "src", "Skyrune.Game", "online", "database.rules.json");
    public static string GameRules => File.ReadAllText(GameRulesFile);
}

/// <summary>The game's own rules file against a real database file, with two claimed players.</summary>
public sealed class RulesGameFileTests : IDisposable
{
    /// <summary>
    /// A and B are claimed in the constructor. Unclaimed never is, so no token was issued for it
    /// and the rows that use it expect a refusal.
    /// </summary>
    private const string A = "-NaaaaaaaaaaaaaaaaaA", B = "-NbbbbbbbbbbbbbbbbbB", Unclaimed = "-NzzzzzzzzzzzzzzzzzZ";
    private readonly TempDb _tmp = new();
    private readonly SecuredDatabase _db;
    /// <summary>
    /// Maps the labels in the test rows to tokens. The rows are static data, while real tokens
    /// exist only after the constructor has claimed the keys, so a row can carry just a label. The
    /// null under "none" means a request without a token.
    /// </summary>
    private readonly Dictionary<string, string?> _tokens = new();

    public RulesGameFileTests()
    {
        _db = SecuredDatabase.Open(_tmp.File, RepoFiles.GameRules);
        // Claiming has to come before seeding, because the two seed updates below go through the
        // rules and need the players' tokens.
        var ta = _db.ClaimAsync(A).GetAwaiter().GetResult();
        var tb = _db.ClaimAsync(B).GetAwaiter().GetResult();
        _tokens["A"] = ta;
        _tokens["B"] = tb;
        _tokens["none"] = null;
        _tokens["garbage"] = "not a token";
        // A token ends in a dot and a secret, and the range keeps that last dot. This gives A's
        // key joined to the secret issued for B, a well-formed token whose halves do not belong
        // together.
        _tokens["A-key-B-secret"] = A + tb[tb.LastIndexOf('.')..];
        _tokens["unclaimed"] = Unclaimed + ta[ta.LastIndexOf('.')..];
        // Seed data as the game writes it: A has no best score yet, B holds a table entry.
        _db.UpdateAsync(DbPath.Root, new Dictionary<string, JsonNode?>
        {
            ["skyrune/users/" + A] = Obj("""{"data_criacao": "1/1/2026 10:00:00", "versao": "1.0", "apelido": "", "record": "", "dataRecord": ""}"""),
            ["skyrune/editor/levels/Ponte_@&@_" + A + "/espinhos"] = "Espinho(Clone)index_0,",
        }, ta).GetAwaiter().GetResult();
        // B's best score, nickname and table entry go in together, because an entry is accepted
        // only where it matches its player's user node: record 120 and apelido "Bia" match the
        // path 120/Bia. Several later cases rely on this row being taken.
        _db.UpdateAsync(DbPath.Root, new Dictionary<string, JsonNode?>
        {
            ["skyrune/users/" + B] = Obj("""{"data_criacao": "1/1/2026 10:00:00", "versao": "1.0", "apelido": "Bia", "record": 120, "dataRecord": "01/01/2026 10:00:00"}"""),
            ["skyrune/records3/score/120/Bia/" + B + "/dataRecord"] = "01/01/2026 10:00:00",
        }, tb).GetAwaiter().GetResult();
        // An operator's ad creative, placed on the store itself.
        _db.Store.SetAsync(DbPath.Parse("skyrune/ads/interstitial-main/c1"), Obj("""{"titulo": "Fly", "link": "https://x.example"}""")).GetAwaiter().GetResult();
    }

    /// <summary>
    /// The database is closed before the temporary file it was opened on is disposed.
    /// </summary>
    public void Dispose()
    {
        _db.Dispose();
        _tmp.Dispose();
    }

    private static JsonNode? Obj(string json) => JsonNode.Parse(json);

    /// <summary>
    /// The quotes are not counted in n, so Big(100) is a text of exactly 100 characters once
    /// parsed. That lets the rows test a length limit and the first value above it.
    /// </summary>
    private static string Big(int n) => "\"" + new string('x', n) + "\"";

    /// <summary>
    /// Nests objects around the number 1: Deep(2) gives {"d": {"d": 1}}.
    /// </summary>
    private static string Deep(int levels) => string.Concat(Enumerable.Repeat("{\"d\": ", levels)) + "1" + new string('}', levels);

    /// <summary>who, multi-path update at the root (path → JSON value, "null" removes), expected status (200 = written).</summary>
    public static TheoryData<string, string, string, int> WriteCases()
    {
        var t = new TheoryData<string, string, string, int>();
        // Plain replacement rather than interpolation, so that the JSON in the rows can keep its
        // own braces. Both the path and the value go through it.
        string Keys(string s) => s.Replace("{A}", A).Replace("{B}", B).Replace("{Z}", Unclaimed);
        // Two kinds of refusal are expected in these rows: 400 for a forbidden character in a key
        // or for nesting that is too deep, and 401 for the other refusals, where the rules deny
        // the write.
        void Add(string who, string path, string json, int status) => t.Add(who, Keys(path), Keys(json), status);

        // the player's own user node, as SaveInitialData, AtualizaApelido and AtualizaRecord write it
        Add("A", "skyrune/users/{A}", """{"data_criacao": "x", "versao": "1.0", "apelido": "", "record": "", "dataRecord": ""}""", 200);
        // A has no table entry in the seed, so nickname and record may change on their own here.
        // Once an entry exists, the same kind of change is refused, as ScoreSteps shows.
        Add("A", "skyrune/users/{A}/apelido", "\"Ana\"", 200);
        Add("A", "skyrune/users/{A}/record", "123", 200);
        Add("A", "skyrune/users/{A}/record", "\"\"", 200);
        // A record is a whole number or the empty text. Digits in quotes, a fraction and
        // 2147483648, one above the largest 32-bit integer, are refused.
        Add("A", "skyrune/users/{A}/record", "\"12\"", 401);
        Add("A", "skyrune/users/{A}/record", "1.5", 401);
        Add("A", "skyrune/users/{A}/record", "2147483648", 401);
        Add("A", "skyrune/users/{A}/apelido", Big(100), 200);
        Add("A", "skyrune/users/{A}/apelido", Big(101), 401); // over-size value
        Add("A", "skyrune/users/{A}/apelido", "7", 401);
        Add("A", "skyrune/users/{A}/extra", "\"x\"", 401); // unknown child
        Add("A", "skyrune/users/{A}", "\"flat\"", 401);
        Add("A", "skyrune/users/{A}/apelido", Deep(20), 401); // deep nesting where a text belongs
        Add("A", "skyrune/users/{A}/apelido", Deep(40), 400); // deeper than a path may go
        Add("A", "skyrune/users/{A}/apelido", "null", 200);
        // another player's key, a token for a different key, forged and missing tokens, an unclaimed key
        Add("A", "skyrune/users/{B}/apelido", "\"Ana\"", 401);
        Add("B", "skyrune/users/{A}/apelido", "\"Bob\"", 401);
        Add("A-key-B-secret", "skyrune/users/{A}/apelido", "\"x\"", 401);
        Add("none", "skyrune/users/{A}/apelido", "\"x\"", 401);
        Add("garbage", "skyrune/users/{A}/apelido", "\"x\"", 401);
        Add("none", "skyrune/users/{Z}/apelido", "\"x\"", 401);
        Add("unclaimed", "skyrune/users/{Z}/apelido", "\"x\"", 401);
        Add("B", "skyrune/users/{A}", "null", 401); // removing someone else's node
        // forbidden characters in keys
        Add("A", "skyrune/users/{A}/a.b", "1", 400);
        Add("A", "skyrune/users/{A}/a#b", "1", 400);
        // Keys inside the written value are checked like those in the path. In the next row the
        // JSON parser turns the escape into a real control character before the database sees the
        // key.
        Add("A", "skyrune/users/{A}/apelido", """{"a$": 1}""", 400);
        Add("A", "skyrune/users/{A}/apelido", """{"a\u0001": 1}""", 400);
        // the score table
        // an entry alone does not match A's user node (no best score yet): see Score_entries_follow_the_players_own_user_node
        Add("A", "skyrune/records3/score/150/Ana/{A}/dataRecord", "\"02/01/2026 10:00:00\"", 401);
        // The largest 32-bit integer is a well-formed score key, yet it is refused like the row
        // above, since A's record is still empty.
        Add("A", "skyrune/records3/score/2147483647/Ana/{A}/dataRecord", "\"d\"", 401);
        Add("A", "skyrune/records3/score/150/Ana/{B}/dataRecord", "\"d\"", 401);
        Add("A", "skyrune/records3/score/12a/Ana/{A}/dataRecord", "\"d\"", 401); // score keys are integers
        Add("A", "skyrune/records3/score/007/Ana/{A}/dataRecord", "\"d\"", 401);
        Add("A", "skyrune/records3/score/2147483648/Ana/{A}/dataRecord", "\"d\"", 401);
        Add("A", "skyrune/records3/score/150/" + new string('n', 101) + "/{A}/dataRecord", "\"d\"", 401);
        Add("A", "skyrune/records3/score/150/Ana/{A}/other", "\"d\"", 401);
        // A holds no entry at this path, so the row shows that a player may remove at its own key
        // even when nothing is there. The read-back then compares null with null.
        Add("A", "skyrune/records3/score/120/Ana/{A}", "null", 200);
        Add("B", "skyrune/records3/score/120/Ana/{A}", "null", 401);
        Add("A", "skyrune/records3/score/120", "null", 401); // the whole score, others' entries included
        // the level catalogue
        Add("A", "skyrune/editor/levels/Ponte_@&@_{A}", """{"nome_interno": "Ponte_@&@_{A}", "nome_nivel": "Ponte", "data_criacao": "05_03_2019", "user_name": "Ana", "user_id": "{A}", "coracoes": "0", "jogadas": "0", "espinhos": ""}""", 200);
        Add("A", "skyrune/editor/levels/Ponte_@&@_{A}/nome_interno", "\"Ponte_@&@_x\"", 401); // not the node's own key
        Add("A", "skyrune/editor/levels/Ponte_@&@_{A}/user_id", "\"{B}\"", 401); // someone else as author
        Add("A", "skyrune/editor/levels/Ponte_@&@_{A}/espinhos", "\"E(1)index_0,\"", 200);
        Add("A", "skyrune/editor/levels/Ponte_@&@_{A}/espinhos", "\"E(1)index_0,<script>,\"", 401); // outside the spike-list alphabet
        Add("A", "skyrune/editor/levels/Ponte_@&@_{A}/espinhos", "7", 401);
        Add("A", "skyrune/editor/levels/Ponte_@&@_{A}/nome_nivel", "{\"a\": \"b\"}", 401);
        Add("A", "skyrune/editor/levels/Po nte_@&@_{A}/espinhos", "\"x\"", 401); // a name that is not letters and digits
        Add("A", "skyrune/editor/levels/Evil_@&@_{B}_@&@_{A}/espinhos", "\"x\"", 401); // a second separator
        // The name before the separator may not be empty.
        Add("A", "skyrune/editor/levels/_@&@_{A}/espinhos", "\"x\"", 401);
        // Counters are digits held as text: "12" passes, while a word and the bare number 3 are
        // refused.
        Add("A", "skyrune/editor/levels/Ponte_@&@_{A}/coracoes", "\"12\"", 200);
        Add("A", "skyrune/editor/levels/Ponte_@&@_{A}/coracoes", "\"many\"", 401);
        Add("A", "skyrune/editor/levels/Ponte_@&@_{A}/jogadas", "3", 401);
        // The spike list may hold 65536 characters; one more is refused.
        Add("A", "skyrune/editor/levels/Ponte_@&@_{A}/espinhos", Big(65536), 200);
        Add("A", "skyrune/editor/levels/Ponte_@&@_{A}/espinhos", Big(65537), 401);
        Add("A", "skyrune/editor/levels/Ponte_@&@_{B}/espinhos", "\"x\"", 401); // someone else's suffix
        // The author's key must end the level key. With an X after it, or without the separator as
        // in the next row, the node does not count as A's.
        Add("A", "skyrune/editor/levels/Ponte_@&@_{A}X/espinhos", "\"x\"", 401);
        Add("A", "skyrune/editor/levels/Ponte{A}/espinhos", "\"x\"", 401);
        Add("A", "skyrune/editor/levels/Ponte_@&@_{A}", "null", 200);
        Add("B", "skyrune/editor/levels/Ponte_@&@_{A}", "null", 401);
        Add("A", "skyrune/editor/levels", "null", 401);
        // logs and marks
        Add("A", "skyrune/users_log2/05_03_2019/{A}/1", """{"data": "d", "log": "Iniciou jogo...", "versao": "1.0"}""", 200);
        Add("A", "skyrune/users_log2/05_03_2019/{B}/1", """{"data": "d", "log": "x", "versao": "1.0"}""", 401);
        Add("A", "skyrune/users_log2/05_03_2019/{A}/1/log", Big(1025), 401);
        Add("A", "skyrune/users_log2/05_03_2019/{A}/one/log", "\"x\"", 401);
        Add("A", "skyrune/videoads/{A}", """{"data": "d"}""", 200);
        Add("A", "skyrune/videoads/{B}", """{"data": "d"}""", 401);
        Add("A", "skyrune/facebook/05_03_2019/{A}", """{"data": "d", "versao": "1.0"}""", 200);
        Add("A", "skyrune/loja/{A}/data", "\"d\"", 200);
        Add("A", "skyrune/loja/{A}/data", "false", 401);
        // Spaces and @ are allowed in this key, unlike the characters that give status 400 above.
        Add("A", "skyrune/resolution/1080 x 1920 @ 60Hz/{A}/data", "\"d\"", 200);
        Add("A", "skyrune/baloes/Azul/{A}/data", "\"d\"", 200);
        Add("A", "skyrune/baloes/Azul/{B}/data", "\"d\"", 401);
        // ad creatives are placed by an operator on the store, never by a player
        Add("A", "skyrune/ads/interstitial-main/{A}", """{"titulo": "Buy", "link": "https://x.example"}""", 401);
        Add("none", "skyrune/ads/interstitial-main/c1/titulo", "\"x\"", 401);
        // nothing else
        Add("A", "skyrune/{A}", "1", 401);
        Add("A", "other/{A}", "1", 401);
        Add("A", "skyrune", "null", 401);
        return t;
    }

    /// <summary>
    /// An accepted write must read back as the same value at its path. A refused one must give the
    /// expected status and leave the whole store as it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(WriteCases))]
    public async Task Writes_are_allowed_only_where_the_rules_say(string who, string path, string json, int status)
    {
        // The JSON text "null" parses to a null reference, which the update takes as a removal.
        var value = JsonNode.Parse(json);
        var changes = new Dictionary<string, JsonNode?> { [path] = value };
        // The snapshot has to be taken before the write starts, or the comparison at the end would
        // prove nothing.
        var before = _db.Store.Get(DbPath.Root)?.ToJsonString();
        // The call is made outside ThrowsAsync, so a refusal must arrive through the returned
        // task. An exception thrown directly by the call would fail the test here.
        var write = _db.UpdateAsync(DbPath.Root, changes, _tokens[who]);
        if (status == 200)
        {
            await write;
            Assert.True(JsonNode.DeepEquals(value, _db.Store.Get(DbPath.Parse(path))), path);
            return;
        }
        var e = await Assert.ThrowsAsync<CloudException>(() => write);
        Assert.Equal(status, e.Status);
        if (status == 401) Assert.Equal("Permission denied", e.ErrorText);
        Assert.Equal(before, _db.Store.Get(DbPath.Root)?.ToJsonString());
    }

    /// <summary>
    /// The query column is a small notation: "last 15" or "first 8" asks for a page by key, "key"
    /// orders without a limit, "shallow" asks for keys alone, and an empty text is a plain read.
    /// The pairs 20 and 21 on the ad creatives test the page limit.
    /// </summary>
    [Theory]
    [InlineData("none", "skyrune/records3/score", "last 15", true)]
    [InlineData("none", "skyrune/records3/score", "first 100", true)]
    [InlineData("A", "skyrune/records3/score", "", true)] // public: the game reads its keys alone (shallow)
    [InlineData("none", "skyrune/records3/score", "last 101", true)]
    [InlineData("none", "skyrune/records3/score", "shallow", true)]
    [InlineData("none", "skyrune/records3/score/120", "", true)]
    [InlineData("none", "skyrune/records3/score/120", "key", true)]
    [InlineData("none", "skyrune/records3", "last 15", false)]
    [InlineData("none", "skyrune/editor/levels", "first 8", true)]
    [InlineData("none", "skyrune/editor/levels", "first 101", false)]
    [InlineData("none", "skyrune/editor/levels", "", false)]
    [InlineData("garbage", "skyrune/editor/levels/Ponte_@&@_" + A, "", true)]
    [InlineData("A", "skyrune/users/" + A, "", false)] // logs and user nodes are write-only, even for their owner
    [InlineData("A", "skyrune/users_log2", "", false)]
    [InlineData("A", "skyrune/loja/" + A, "", false)]
    [InlineData("none", "skyrune", "", false)]
    [InlineData("A", "", "", false)]
    [InlineData("none", "skyrune/editor", "first 8", false)]
    [InlineData("none", "skyrune/ads/interstitial-main", "first 20", true)] // a unit's ad creatives, one bounded page
    [InlineData("none", "skyrune/ads/interstitial-main", "first 21", false)]
    [InlineData("none", "skyrune/ads/interstitial-main", "", false)]
    [InlineData("none", "skyrune/ads", "first 20", false)]
    public void Only_the_score_table_and_the_catalogue_are_readable_in_pages(string who, string path, string query, bool readable)
    {
        // Splitting an empty text gives one empty part, which matches none of the named patterns
        // and so falls to QuerySpec.None.
        var spec = query.Split(' ') switch
        {
            ["last", var n] => new QuerySpec { OrderBy = "$key", LimitToLast = int.Parse(n) },
            ["first", var n] => new QuerySpec { OrderBy = "$key", LimitToFirst = int.Parse(n) },
            ["key"] => new QuerySpec { OrderBy = "$key" },
            ["shallow"] => new QuerySpec { Shallow = true },
            _ => QuerySpec.None,
        };
        if (readable)
        {
            // The result must also be non-null, so a readable row needs data at its path. The
            // constructor's seed provides it: B's entry at 120, A's level and one ad creative.
            Assert.NotNull(_db.Read(DbPath.Parse(path), spec, _tokens[who]));
            return;
        }
        var e = Assert.Throws<CloudException>(() => _db.Read(DbPath.Parse(path), spec, _tokens[who]));
        Assert.Equal(401, e.Status);
    }

    /// <summary>
    /// The row whose path ends in /log must be accepted and the others refused. Two rows end in a
    /// line feed because a $ anchor in a .NET pattern also matches just before a final line feed,
    /// so such a value tests that digits really means digits only.
    /// </summary>
    [Theory]
    [InlineData("skyrune/users_log2/05_03_2019/{A}", "\"big\"")] // a log node must hold numbered entries
    [InlineData("skyrune/users_log2/05_03_2019/{A}", "5")]
    [InlineData("skyrune/users_log2/05_03_2019/{A}/1", "\"big\"")]
    [InlineData("skyrune/users_log2/05_03_2019/{A}/1/log", "\"12\\n\"")] // fine: any short text
    [InlineData("skyrune/users_log2/05_03_2019/{A}/12\n", "{\"log\": \"x\"}")] // entry numbers are digits only
    [InlineData("skyrune/editor/levels/Ponte_@&@_{A}/coracoes", "\"12\\n\"")]
    public async Task Usage_log_and_counter_values_are_checked(string path, string json)
    {
        path = path.Replace("{A}", A);
        // Rows that contain the word big get a text of five million characters in its place; the
        // others are used as written.
        var value = JsonNode.Parse(json.Replace("big", new string('x', 5_000_000)));
        var write = _db.UpdateAsync(DbPath.Root, new Dictionary<string, JsonNode?> { [path] = value }, _tokens["A"]);
        if (path.EndsWith("/log", StringComparison.Ordinal))
        {
            await write;
            return;
        }
        var e = await Assert.ThrowsAnyAsync<CloudException>(() => write);
        // Either status will do, since a row can fail on a malformed key, such as one with a
        // control character, or on the rules.
        Assert.True(e.Status is 401 or 400, e.ErrorText);
    }

    /// <summary>Steps in order on the fixture: who, a multi-path update at the root (JSON), expected status.</summary>
    public static TheoryData<string, string, string, int> ScoreSteps()
    {
        // The first column is a step's name, used in failure messages. Order matters: a step with
        // status 200 changes the state that later steps start from, and a refused one leaves it
        // alone.
        var t = new TheoryData<string, string, string, int>();
        string U(string who) => "skyrune/users/" + (who == "A" ? A : B);
        // E(150, "Ana", "A") is the path of the node at score 150, nickname Ana and A's key.
        // Callers add /dataRecord to write the entry, or set the node itself to null to remove it.
        string E(int score, string nick, string who) => $"skyrune/records3/score/{score}/{nick}/{(who == "A" ? A : B)}";
        // Joins paths and ready-made JSON values into one object, so a text value must bring its
        // own quotes: the pair (p, "150") becomes {"p": 150}.
        string J(params (string Path, string Json)[] entries) => "{" + string.Join(",", entries.Select(e => $"\"{e.Path}\": {e.Json}")) + "}";
        void Add(string name, string who, string update, int status) => t.Add(name, who, update, status);
        const string D = "\"02/01/2026 10:00:00\"";

        // Record, nickname and entry are written in one update, so the rules can compare the entry
        // with the user node that the same update produces.
        Add("best and entry together", "A", J((U("A") + "/record", "150"), (U("A") + "/apelido", "\"Ana\""), (E(150, "Ana", "A") + "/dataRecord", D)), 200);
        Add("then the user node first, the entry after", "A", J((U("A") + "/record", "160"), (U("A") + "/apelido", "\"Ana\""), (E(160, "Ana", "A") + "/dataRecord", D)), 401); // the entry at 150 is still there
        Add("a new best that leaves the old entry behind", "A", J((U("A") + "/record", "160"), (E(160, "Ana", "A") + "/dataRecord", D)), 401);
        Add("an entry at a score that is not the player's best", "A", J((E(170, "Ana", "A") + "/dataRecord", D)), 401);
        Add("an entry under another nickname", "A", J((E(150, "Bob", "A") + "/dataRecord", D)), 401);
        // The old entry is removed in the same update that writes the new one. From here A stands
        // at 160 under Ana.
        Add("a new best that moves the entry", "A", J((E(150, "Ana", "A"), "null"), (U("A") + "/record", "160"), (E(160, "Ana", "A") + "/dataRecord", D)), 200);
        Add("a nickname change that leaves the entry behind", "A", J((U("A") + "/apelido", "\"Zeca\"")), 401);
        // The entry stays under Ana and the update is still accepted, so the nickname is compared
        // after the characters a key cannot hold are dropped: "A.n/a" becomes "Ana".
        Add("a nickname change in its key-safe form is no change", "A", J((U("A") + "/apelido", "\"A.n/a\"")), 200);
        Add("removing the best while the entry stays", "A", J((U("A") + "/record", "null")), 401);
        Add("removing the user node while the entry stays", "A", J((U("A"), "null")), 401);
        Add("a nickname change that moves the entry", "A", J((E(160, "Ana", "A"), "null"), (U("A") + "/apelido", "\"Zé\""), (E(160, "Zé", "A") + "/dataRecord", D)), 200);
        // An empty nickname cannot be a key, so its entry goes under "_". This leaves A at 160
        // under "_", which the refused steps below start from.
        Add("the key-safe form of an empty nickname", "A", J((E(160, "Zé", "A"), "null"), (U("A") + "/apelido", "\"\""), (E(160, "_", "A") + "/dataRecord", D)), 200);
        Add("control characters in a nickname", "A", J((E(160, "_", "A"), "null"), (U("A") + "/apelido", "\"a\\u0001\"")), 401);
        Add("a score the game cannot reach", "A", J((E(160, "_", "A"), "null"), (U("A") + "/record", "10000"), (E(10000, "_", "A") + "/dataRecord", D)), 401);
        // B has held 120 under Bia since the seed, and A cannot take a second place in that row.
        Add("a row another player holds (score and nickname)", "A", J((E(160, "_", "A"), "null"), (U("A") + "/record", "120"), (U("A") + "/apelido", "\"Bia\""), (E(120, "Bia", "A") + "/dataRecord", D)), 401);
        // The same record and nickname pass without the entry, so two players may share a best
        // score while only one of them appears in the row. A has no entry from here on.
        Add("the same best without the entry", "A", J((E(160, "_", "A"), "null"), (U("A") + "/record", "120"), (U("A") + "/apelido", "\"Bia\"")), 200);
        Add("the holder may rewrite its own entry", "B", J((E(120, "Bia", "B") + "/dataRecord", D)), 200);
        return t;
    }

    /// <summary>
    /// One fact with a loop instead of a theory, because a theory would give each step a new
    /// database and the steps depend on the state left by earlier ones.
    /// </summary>
    [Fact]
    public async Task Score_entries_follow_the_players_own_user_node()
    {
        foreach (var step in ScoreSteps())
        {
            var (name, who, json, status) = ((string)step[0], (string)step[1], (string)step[2], (int)step[3]);
            // A JsonNode can have only one parent, so the values are cloned to detach them from
            // the parsed object. Null values stay null and remove their path.
            var update = JsonNode.Parse(json)!.AsObject().ToDictionary(kv => kv.Key, kv => kv.Value?.DeepClone());
            var write = _db.UpdateAsync(DbPath.Root, update, _tokens[who]);
            if (status == 200) await write;
            else Assert.Equal(status, (await Assert.ThrowsAsync<CloudException>(() => write)).Status);
            // The invariant: every player has at most one entry, and it sits where the user node says.
            var table = _db.Store.Get(DbPath.Parse("skyrune/records3/score")) as JsonObject;
            // Flattens the three levels of the table, score, nickname and player, into one list. A
            // missing table counts as empty.
            var entries = (table ?? new JsonObject()).SelectMany(s => s.Value!.AsObject().SelectMany(n => n.Value!.AsObject().Select(u => (Score: s.Key, Nick: n.Key, Uid: u.Key)))).ToList();
            Assert.True(entries.GroupBy(e => e.Uid).All(g => g.Count() == 1), name);
            foreach (var e in entries)
            {
                var user = _db.Store.Get(DbPath.Parse("skyrune/users/" + e.Uid))!;
                // The number's JSON text is compared with the score key, so record 160 matches
                // "160". An empty record would give two quote characters and fail.
                Assert.True(user["record"]!.ToJsonString() == e.Score, name);
            }
        }
    }

    /// <summary>
    /// A may write its own nickname, as WriteCases shows, so only the path under B's key can cause
    /// the refusal. A's nickname must still be the seeded empty text afterwards.
    /// </summary>
    [Fact]
    public async Task A_multi_path_update_with_one_refused_entry_writes_nothing()
    {
        var changes = new Dictionary<string, JsonNode?>
        {
            ["skyrune/users/" + A + "/apelido"] = "Ana",
            ["skyrune/users/" + B + "/apelido"] = "Ana",
        };
        var e = await Assert.ThrowsAsync<CloudException>(() => _db.UpdateAsync(DbPath.Root, changes, _tokens["A"]));
        Assert.Equal(401, e.Status);
        Assert.Equal("", _db.Store.Get(DbPath.Parse("skyrune/users/" + A + "/apelido"))!.GetValue<string>());
    }

    [Fact]
    public async Task The_top_score_query_is_served_in_key_order()
    {
        // Entries go straight to the store, past the rules, since A's user node matches none of
        // them. They are written out of order and join B's seeded 120.
        foreach (var score in new[] { 9, 100, 12 })
            await _db.Store.SetAsync(DbPath.Parse($"skyrune/records3/score/{score}/Ana/{A}/dataRecord"), "d");
        var top = (JsonObject)_db.Read(DbPath.Parse("skyrune/records3/score"), new QuerySpec { OrderBy = "$key", LimitToLast = 3 }, null)!;
        // Integer keys sort by value: 9, 12, 100, 120, and the last three drop the 9. Sorted as
        // text they would run 100, 12, 120, 9 and give a different page.
        Assert.Equal(["12", "100", "120"], top.Select(kv => kv.Key));
    }
}
