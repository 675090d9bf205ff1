namespace Skyrune.Bench;

/// <summary>One measurement; prints its figures as plain lines.</summary>
public interface IBench
{
    string Name { get; }
    string Description { get; }
    void Run(TextWriter output);
}
