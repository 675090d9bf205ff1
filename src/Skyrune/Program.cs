using Skyrune;
using Skyrune.Engine;
using Skyrune.Engine.Raylib;
using Skyrune.Game;

// Standard output carries only the state lines; everything else (ours or a library's) goes to standard error.
var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
Console.SetOut(Console.Error);
var log = new DebugLog(Console.Error);

GameOptions? options;
try
{
    options = ProgramOptions.Parse(args, Environment.GetEnvironmentVariable);
}
catch (OptionsException ex)
{
    Console.Error.WriteLine($"skyrune: {ex.Message}");
    return 2;
}
if (options == null)
{
    Console.Error.WriteLine(ProgramOptions.Usage);
    return 0;
}

try
{
    return GameRunner.Run(options, stdout, log);
}
catch (OptionsException ex)
{
    Console.Error.WriteLine($"skyrune: {ex.Message}");
    return 2;
}
catch (WindowUnavailableException ex)
{
    Console.Error.WriteLine($"skyrune: {ex.Message}");
    return 1;
}
catch (Exception ex)
{
    log.Error(ex.ToString());
    Console.Error.WriteLine($"skyrune: {ex.Message}");
    return 1;
}
