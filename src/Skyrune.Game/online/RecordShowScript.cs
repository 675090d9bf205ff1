using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>The record panel (placeholder until the main scene lands).</summary>
public sealed class RecordShowScript : Component
{
    public void RecordOnScreen() { }
}
