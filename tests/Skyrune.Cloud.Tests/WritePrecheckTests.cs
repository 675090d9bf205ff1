using System.Text.Json.Nodes;
using Skyrune.Cloud.Access;

namespace Skyrune.Cloud.Tests;

/// <summary>
/// The check made before a write's body is read: a grant must not wait for the disk (the write is
/// judged again and answered after its own flush), a refusal is answered only once what it saw is durable.
/// </summary>
public sealed class WritePrecheckTests : IDisposable
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(30);
    private readonly TempDb _data = new(), _claims = new();
    private readonly HeldDisk _store;
    private readonly SecuredDatabase _db;

    public WritePrecheckTests()
    {
        _store = new HeldDisk(TreeStore.Open(_data.File));
        File.WriteAllBytes(_claims.File, []);
        _db = new SecuredDatabase(_store, RuleSet.Parse("""{"rules": {"door": {".write": "root.child('gate').val() == true"}}}"""),
            IdentityRegistry.Open(_claims.File));
    }

    public void Dispose()
    {
        _store.Disk.Set();
        _db.Dispose();
        _data.Dispose();
        _claims.Dispose();
    }

    [Fact]
    public async Task A_grant_does_not_wait_for_the_disk_and_a_refusal_waits_until_what_it_read_is_durable()
    {
        var door = DbPath.Parse("door");
        await _store.SetAsync(DbPath.Parse("gate"), JsonValue.Create(true));
        Assert.True(await Task.Run(() => _db.MayWrite(door, null, orBelow: true)).WaitAsync(Long));
        Assert.Equal(0, _store.Waits);

        await _store.SetAsync(DbPath.Parse("gate"), JsonValue.Create(false));
        var refused = Task.Run(() => _db.MayWrite(door, null, orBelow: true));
        Assert.True(await _store.Waiting.WaitAsync(Long));
        Assert.False(refused.IsCompleted);
        _store.Disk.Set();
        Assert.False(await refused.WaitAsync(Long));
    }

    /// <summary>A store whose disk has not caught up until the test says so: what waits for durability waits for that.</summary>
    private sealed class HeldDisk(ITreeStore inner) : ForwardingStore(inner)
    {
        public readonly ManualResetEventSlim Disk = new();
        public readonly SemaphoreSlim Waiting = new(0);
        public int Waits;

        public override void AwaitDurable()
        {
            Interlocked.Increment(ref Waits);
            Waiting.Release();
            if (!Disk.Wait(Long)) throw new TimeoutException("the test never let the disk catch up");
        }

        public override JsonNode? Get(DbPath path)
        {
            var value = Inner.Get(path);
            AwaitDurable();
            return value;
        }
    }
}
