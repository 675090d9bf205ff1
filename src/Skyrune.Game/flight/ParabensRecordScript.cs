using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>The record celebration (placeholder until the scenery lands).</summary>
public sealed class ParabensRecordScript : Component
{
    public void ComemorarRecod(bool record) { }
}
