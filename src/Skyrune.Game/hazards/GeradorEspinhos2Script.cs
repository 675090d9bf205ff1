using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>The spike sequencer (placeholder until the course lands).</summary>
public sealed class GeradorEspinhos2Script : Component
{
    public void Resetar() { }
}
