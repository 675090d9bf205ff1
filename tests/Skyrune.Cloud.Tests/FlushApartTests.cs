using Skyrune.Cloud.Storage;

namespace Skyrune.Cloud.Tests;

/// <summary>The writer whose commits are flushed to disk on a thread of their own: nothing is answered or shown before its flush.</summary>
public sealed class FlushApartTests
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(30);

    /// <summary>A session whose commits cost nothing and whose flushes wait until the test lets them go.</summary>
    private sealed class HeldFlushes : IWriteSession
    {
        public readonly SemaphoreSlim FlushStarted = new(0);
        public readonly SemaphoreSlim MayFlush = new(0);
        public volatile int Commits;
        public Exception? NextFlushFails;

        public INodeRows Begin() => null!; // the work in these tests never touches rows
        public void Savepoint() { }
        public void Release() { }
        public void RollbackToSavepoint() { }
        public void Commit() => Commits++;
        public void Rollback() { }
        public bool FlushesApart => true;
        public bool RunsWithoutSavepoints => true;

        public void Flush()
        {
            FlushStarted.Release();
            if (!MayFlush.Wait(Long)) throw new TimeoutException("the test never let the flush go");
            if (Interlocked.Exchange(ref NextFlushFails, null) is { } e) throw e;
        }

        public void Dispose() { }
    }

    private static GroupCommit Writer(HeldFlushes session) =>
        new(session, "test writer", e => new CloudException(500, "The write could not be stored.", e));

    [Fact]
    public async Task A_write_is_answered_and_shown_only_after_its_flush_while_the_next_batch_commits_meanwhile()
    {
        var session = new HeldFlushes();
        using var writer = Writer(session);
        // The batch of the first two is still running when the third is queued, so the writer hands its
        // flush to the thread beside it instead of flushing it itself, and goes on with the third.
        var secondQueued = new ManualResetEventSlim();
        var secondRuns = new SemaphoreSlim(0);
        var thirdQueued = new ManualResetEventSlim();
        var first = writer.Enqueue(_ => { secondQueued.Wait(Long); return 1; });
        var second = writer.Enqueue(_ => { secondRuns.Release(); thirdQueued.Wait(Long); return 2; });
        secondQueued.Set();
        Assert.True(await secondRuns.WaitAsync(Long));
        var third = writer.Enqueue(_ => 3);
        thirdQueued.Set();
        Assert.True(await session.FlushStarted.WaitAsync(Long));
        // That flush is held. The writer is not: the third write commits meanwhile.
        var until = DateTime.UtcNow + Long;
        while (session.Commits < 2 && DateTime.UtcNow < until) await Task.Delay(1);
        Assert.Equal(2, session.Commits);
        // Nothing is answered, and a read waits, until the flushes are done.
        var read = Task.Run(writer.AwaitDurable);
        await Task.Delay(50);
        Assert.False(first.IsCompleted);
        Assert.False(third.IsCompleted);
        Assert.False(read.IsCompleted);

        session.MayFlush.Release(2);
        Assert.Equal(1, await first.WaitAsync(Long));
        Assert.Equal(2, await second.WaitAsync(Long));
        Assert.Equal(3, await third.WaitAsync(Long));
        await read.WaitAsync(Long);
    }

    [Fact]
    public async Task A_failed_flush_fails_the_writes_it_held_and_the_next_ones_are_stored()
    {
        var session = new HeldFlushes { NextFlushFails = new IOException("disk gone") };
        using var writer = Writer(session);
        var lost = writer.Enqueue(_ => true);
        session.MayFlush.Release();
        var e = await Assert.ThrowsAsync<CloudException>(() => lost.WaitAsync(Long));
        Assert.Equal(500, e.Status);
        Assert.IsType<IOException>(e.InnerException);

        var refused = writer.Enqueue<bool>(_ => throw new CloudException(401, CloudException.PermissionDenied));
        var stored = writer.Enqueue(_ => true);
        session.MayFlush.Release(2);
        Assert.Equal(401, (await Assert.ThrowsAsync<CloudException>(() => refused.WaitAsync(Long))).Status);
        Assert.True(await stored.WaitAsync(Long));
    }

    [Fact]
    public async Task Closing_flushes_and_answers_everything_queued()
    {
        var session = new HeldFlushes();
        var writer = Writer(session);
        session.MayFlush.Release(1000);
        var writes = Enumerable.Range(0, 200).Select(i => writer.Enqueue(_ => i)).ToArray();
        writer.Dispose();
        Assert.All(writes, w => Assert.True(w.IsCompletedSuccessfully));
        Assert.Equal(Enumerable.Range(0, 200), await Task.WhenAll(writes));
        writer.AwaitDurable(); // nothing left to wait for
    }
}
