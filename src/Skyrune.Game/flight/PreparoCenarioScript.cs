using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>Starts baking the scenery's art on worker threads from the start scene's second frame on.</summary>
public sealed class PreparoCenarioScript : Component
{
    private int quadros;

    protected override void Update()
    {
        if (++quadros < 2) return;
        CenarioSetup.PreAquecer();
        Enabled = false;
    }
}
