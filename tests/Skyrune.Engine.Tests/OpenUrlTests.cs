using Skyrune.Engine.Raylib;
using Skyrune.TestSupport;

namespace Skyrune.Engine.Tests;

public class OpenUrlTests
{
    [Fact]
    public async Task A_browser_that_writes_to_its_output_after_the_open_call_returned_is_not_cut_off()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        var done = dir.File("done");
        // Stands in for xdg-open and the browser it starts: more output than a pipe holds, so it is
        // still writing when OpenUrl has returned; the mark is made only when every write went through.
        var opener = dir.File("opener");
        File.WriteAllText(opener, $"""
            #!/bin/sh
            yes "browser says $1" | head -n 20000 || exit 1
            yes "browser warns" | head -n 20000 >&2 || exit 1
            touch '{done}'
            """);
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var platform = new DesktopPlatform(new DebugLog(), () => (540, 960)) { Opener = opener };

        Assert.True(platform.OpenUrl("https://example.com/page"));

        var until = DateTime.UtcNow.AddSeconds(60);
        while (!File.Exists(done) && DateTime.UtcNow < until) await Task.Delay(20);
        Assert.True(File.Exists(done), "the opener was stopped before it had written all of its output");
    }
}
