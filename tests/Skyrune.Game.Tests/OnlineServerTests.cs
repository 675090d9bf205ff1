/*
 * Runs the game against servers that are down, failing or slow and checks that play goes on and
 * that no failure is lost in a background task. Each test points an OnlineRig at a loopback
 * address, sets the queue's read and write limits before Start so that they cover the first
 * request too, then shows the record panel and waits for its error text. The first test checks
 * what the player sees, the second what the task scheduler reports afterwards.
 */
using Skyrune.TestSupport;

namespace Skyrune.Game.Tests;

/// <summary>The game over the REST transport on loopback: servers that are down, failing or slow.</summary>
[Collection("Game")]
public sealed class OnlineServerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each theory row gets its own folder and no
    /// saved record carries over.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "skyrune-rest-" + Guid.NewGuid().ToString("N"));

    public OnlineServerTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData("stopped")]
    [InlineData("500")]
    [InlineData("slow")]
    public void An_unreachable_server_leaves_play_going_with_the_error_text_and_an_empty_table(string mode)
    {
        // Just one of stub and closed is non-null. The 1 second delay of "slow" outlasts the
        // limits of 200 and 300 ms below, so that row fails by timeout, while "500" fails at once
        // by its status.
        using var stub = mode == "stopped" ? null : new OnlineStubServer(answer500: mode == "500", delay: mode == "slow" ? TimeSpan.FromSeconds(1) : TimeSpan.Zero);
        using var closed = mode == "stopped" ? new ClosedPort() : null;
        var url = (stub?.Url ?? closed!.Url).ToString();
        using var rig = new OnlineRig(dir, url);
        rig.Client.Fila.TempoLimiteLeitura = TimeSpan.FromMilliseconds(200);
        rig.Client.Fila.TempoLimiteEscrita = TimeSpan.FromMilliseconds(300);
        rig.Start();

        // The key could not be claimed, so nothing is written; the local best still counts.
        Assert.Equal("", rig.Key);
        GlobalScript.SetApelido("Ana");
        rig.EndRunWith(44);
        rig.Client.SaveLog("Iniciou jogo...");
        Assert.Equal(44, GlobalScript.GetRecord());
        Assert.Equal(0, GlobalScript.GetContLog(false));

        rig.ShowPanel();
        Assert.True(rig.H.WaitUntil(() => rig.LogText.Text.Length > 0));
        Assert.Equal("Ocorreu um erro ao obter score!", rig.LogText.Text);
        Assert.Equal("44", rig.Panel.TextRecord!.Text);
        Assert.Empty(rig.Rows());
    }

    [Fact]
    public void Failed_and_timed_out_operations_leave_no_unobserved_task_behind()
    {
        var unobserved = new List<Exception>();
        EventHandler<UnobservedTaskExceptionEventArgs> handler = (_, e) => { lock (unobserved) unobserved.Add(e.Exception); };
        TaskScheduler.UnobservedTaskException += handler;
        try
        {
            // The rig and then the stub are disposed at the end of this block, before the
            // collections below.
            using (var stub = new OnlineStubServer(answer500: true, delay: TimeSpan.FromMilliseconds(400)))
            {
                using var rig = new OnlineRig(dir, stub.Url.ToString());
                rig.Client.Fila.TempoLimiteLeitura = TimeSpan.FromMilliseconds(100);
                rig.Client.Fila.TempoLimiteEscrita = TimeSpan.FromMilliseconds(100);
                rig.Start();
                rig.Client.SaveLog("x");
                rig.ShowPanel();
                Assert.True(rig.H.WaitUntil(() => rig.LogText.Text.Length > 0));
                // Let the abandoned requests finish (or fail) on their own: the stub has answered every one it took.
                Assert.True(SpinWait.SpinUntil(() => stub.Requests > 0 && stub.Answered == stub.Requests, TimeSpan.FromSeconds(30)));
            }
            for (var i = 0; i < 3; i++)
            {
                // A faulted task reports its unobserved exception only from its finalizer, so the
                // handler hears of it only after a collection and a finalizer run.
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
        }
        finally
        {
            TaskScheduler.UnobservedTaskException -= handler;
        }
        // The handler runs on the finalizer thread, hence the lock here too.
        lock (unobserved) Assert.Empty(unobserved);
    }
}
