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
    return ExitCodes.BadOption;
}
if (options == null)
{
    Console.Error.WriteLine(ProgramOptions.Usage);
    return ExitCodes.Ok;
}

try
{
    return GameRunner.Run(options, stdout, log);
}
catch (OptionsException ex)
{
    Console.Error.WriteLine($"skyrune: {ex.Message}");
    return ExitCodes.BadOption;
}
catch (StartRefusedException ex)
{
    Console.Error.WriteLine($"skyrune: {ex.Message}");
    // A player who started the game from a menu has no terminal: say it in a window too.
    if (!options.Headless) NoticeWindow.Show(ex.Message, options, log);
    return ex.ExitCode;
}
catch (WindowUnavailableException ex)
{
    Console.Error.WriteLine($"skyrune: {ex.Message}");
    return ExitCodes.Failed;
}
catch (Exception ex)
{
    log.Error(ex.ToString());
    Console.Error.WriteLine($"skyrune: {ex.Message}");
    return ExitCodes.Failed;
}
