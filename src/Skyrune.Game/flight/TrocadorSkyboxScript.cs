using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>The sky changer (placeholder until the scenery lands).</summary>
public sealed class TrocadorSkyboxScript : Component
{
    public void TrocaSkybox() { }
}
