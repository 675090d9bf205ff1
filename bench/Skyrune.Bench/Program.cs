/*
 * Runs the benches found in this assembly, by name or all together, and reports through the exit
 * code: 0 when none failed, 1 when one threw, 2 when an argument names no bench. Control goes
 * straight down: the lock-holding helper mode leaves first, then the benches are created and
 * sorted, and help, list and the name check can each return before anything is measured. The
 * chosen benches then run one at a time, with figures on standard output and failures on standard
 * error.
 */
using System.Reflection;
using Skyrune.Bench;

// A helper process of the prefs-lock bench.
if (args.Length == 3 && args[0] == PrefsLockBench.HoldLockArgument)
    return PrefsLockBench.HoldLock(args[1], double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));

// Stays below the helper branch, so a process started only to hold the lock never installs it.
BenchCleanup.Install();

// Each bench is a class implementing IBench; run one by name or all of them.
var benches = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBench).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
    .Select(t => (IBench)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

if (args.Any(a => a is "--help" or "-h" or "-?"))
{
    Console.WriteLine("""
        usage: dotnet run --project bench/Skyrune.Bench -c Release -- [NAME...]
               dotnet run --project bench/Skyrune.Bench -c Release -- --list

        Runs the named benches one after the other (all of them, in name order, when none is named)
        and prints their figures. --list shows each bench with what it measures.

        server, store and engines take several minutes each. server and store run Redis beside the
        tree store when redis-server is installed; engines needs PostgreSQL (SKYRUNE_BENCH_POSTGRES,
        an Npgsql connection string, or else a cluster of its own through .ci/postgres.sh); idle-cpu
        needs Xvfb, openbox, xdotool and xmessage; startup runs windowed under Xvfb when it can.

        SKYRUNE_BENCH_LONG_SECONDS   seconds of the 32-client write run of our store or server in
                                     server and store (60; Redis and plain SQLite run 5 s)
        SKYRUNE_BENCH_WRITES_ONLY=1  server and store skip the read figures of their side-by-side
        """);
    return 0;
}
// Each bench object exists by now, so even a listing runs every constructor.
if (args.Contains("--list"))
{
    foreach (var b in benches) Console.WriteLine($"{b.Name}: {b.Description}");
    return 0;
}

// Ignores case just as the wanted set below does; if the two differed, a name could pass this
// check and then silently run nothing.
var known = benches.Select(b => b.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
var unknown = args.Where(a => !known.Contains(a)).ToList();
if (unknown.Count > 0)
{
    foreach (var a in unknown)
        Console.Error.WriteLine(a.StartsWith('-') ? $"unknown option: {a}" : $"unknown bench: {a}");
    Console.Error.WriteLine("benches: " + string.Join(", ", benches.Select(b => b.Name)) + " (--list says what each measures, --help how to run them)");
    return 2;
}

// Null stands for all. As a set it runs a repeated name once, and the order stays that of the
// sorted list, not of the arguments.
var wanted = args.Length == 0 ? null : new HashSet<string>(args, StringComparer.OrdinalIgnoreCase);
var failed = new List<string>();
foreach (var b in benches)
{
    if (wanted != null && !wanted.Contains(b.Name)) continue;
    Console.WriteLine($"== {b.Name}: {b.Description}");
    try
    {
        b.Run(Console.Out);
    }
    catch (Exception e)
    {
        // One bench that cannot run does not keep the others from running.
        Console.Out.Flush();
        Console.Error.WriteLine($"{b.Name} failed: {e}");
        failed.Add(b.Name);
    }
}
if (failed.Count > 0) Console.Error.WriteLine("failed: " + string.Join(", ", failed));
return failed.Count > 0 ? 1 : 0;
