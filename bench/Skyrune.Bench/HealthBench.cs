namespace Skyrune.Bench;

/// <summary>The health answer beside a bare Kestrel alone, without the rest of the server bench.</summary>
public sealed class HealthBench : IBench
{
    public string Name => "health";
    public string Description => "the server's health answer at its default log settings beside a bare Kestrel hello-world, requests/s from 32 clients";

    public void Run(TextWriter output)
    {
        output.WriteLine("machine before: " + ServerBench.Load());
        HealthDuel.RunAsync(output).GetAwaiter().GetResult();
        output.WriteLine("machine after: " + ServerBench.Load());
    }
}
