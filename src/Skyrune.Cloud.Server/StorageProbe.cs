namespace Skyrune.Cloud.Server;

/// <summary>
/// The health answer's proof that the storage answers reads. A read that succeeded is good for a
/// moment, so a monitor's burst or many balancers' probes cost one read, not one each; a failure is
/// never reused, so the first answer after a fault or a recovery already tells.
/// </summary>
internal sealed class StorageProbe(Action read, TimeProvider clock, TimeSpan freshFor)
{
    public static readonly TimeSpan DefaultFreshFor = TimeSpan.FromMilliseconds(250);

    private long _provedAt = long.MinValue;

    /// <summary>Throws what the storage throws when a read is due and fails.</summary>
    public void Check()
    {
        long proved = Volatile.Read(ref _provedAt);
        if (proved != long.MinValue && clock.GetElapsedTime(proved) < freshFor) return;
        long started = clock.GetTimestamp();
        read();
        Volatile.Write(ref _provedAt, started);
    }
}
