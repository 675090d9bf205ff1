using System.Diagnostics;

namespace Skyrune.TestSupport;

/// <summary>
/// A child inherits the signals its test run ignores: under nohup SIGHUP, as a background job of a script
/// SIGINT. A test of what a stop signal does would then wait for an end that never comes, so on Linux the
/// child starts through env with the stop signals at their default.
/// </summary>
public static class DefaultStopSignals
{
    public static ProcessStartInfo Apply(ProcessStartInfo info)
    {
        if (!OperatingSystem.IsLinux()) return info;
        info.ArgumentList.Insert(0, info.FileName);
        info.ArgumentList.Insert(0, "--default-signal=HUP,INT,TERM");
        info.FileName = "env";
        return info;
    }
}
