using Skyrune.Engine;
using Skyrune.Game;

// Test helper, killed by its parent at a random moment.
//   FILE          sets preferences in a loop and prints each index once its sets are stored (as the
//                 end of a frame waits for them).
//   levels FILE   deletes local levels one after another (a pseudo-random slot each time) and prints
//                 how many are left after each deletion is stored.
if (args.Length == 1)
{
    using var prefs = new SqlitePreferences(args[0]);
    var stdout = Console.Out;
    for (var i = 0; ; i++)
    {
        prefs.SetInt($"n{i}", i);
        prefs.SetString($"s{i}", $"value {i}");
        prefs.AddInt("count", 1);
        if (!prefs.Flush(TimeSpan.FromSeconds(30))) return 1;
        stdout.WriteLine(i);
        stdout.Flush();
    }
}
if (args.Length == 2 && args[0] == "levels")
{
    using var prefs = new SqlitePreferences(args[1]);
    var niveis = new NiveisLocais(prefs);
    var random = new Random(7);
    var stdout = Console.Out;
    while (niveis.GetMaxNivel() > 0)
    {
        niveis.Deletar(NiveisLocais.NomeSlot(random.Next(1, niveis.GetMaxNivel() + 1)));
        if (!prefs.Flush(TimeSpan.FromSeconds(30))) return 1;
        stdout.WriteLine(niveis.GetMaxNivel());
        stdout.Flush();
    }
    return 0;
}
Console.Error.WriteLine("usage: Skyrune.PrefsChild FILE | Skyrune.PrefsChild levels FILE");
return 2;
