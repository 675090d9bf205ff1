using System.Reflection;
using Skyrune.Bench;

// A helper process of the prefs-lock bench.
if (args.Length == 3 && args[0] == PrefsLockBench.HoldLockArgument)
    return PrefsLockBench.HoldLock(args[1], double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));

// Each bench is a class implementing IBench; run one by name or all of them.
var benches = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBench).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
    .Select(t => (IBench)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();
var wanted = args.Length == 0 ? null : new HashSet<string>(args, StringComparer.OrdinalIgnoreCase);
if (args.Length > 0 && args[0] is "--list")
{
    foreach (var b in benches) Console.WriteLine($"{b.Name}: {b.Description}");
    return 0;
}
foreach (var b in benches)
{
    if (wanted != null && !wanted.Contains(b.Name)) continue;
    Console.WriteLine($"== {b.Name}: {b.Description}");
    b.Run(Console.Out);
}
return 0;
