using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>Controller of the main scene (placeholder until the main scene lands).</summary>
public sealed class GameManagerScript : Component
{
    public GeradorEspinhos2Script? GeradorEspinhos;
    public TrocadorSkyboxScript? TrocadorSkybox;
    public ParabensRecordScript? ParabensRecord;
}
