using Skyrune.Engine;

// Test helper: sets preferences in a loop and prints each index once its sets have returned,
// so a parent that kills this process knows which entries were committed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Skyrune.PrefsChild FILE");
    return 2;
}
using var prefs = new SqlitePreferences(args[0]);
var stdout = Console.Out;
for (var i = 0; ; i++)
{
    prefs.SetInt($"n{i}", i);
    prefs.SetString($"s{i}", $"value {i}");
    prefs.AddInt("count", 1);
    stdout.WriteLine(i);
    stdout.Flush();
}
