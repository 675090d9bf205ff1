using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>Shows its picture exactly when its parent's picture shows (the propeller blinks with the balloon).</summary>
public sealed class SegueVisibilidadeScript : Component
{
    private SpriteRenderer? proprio, pai;

    protected override void Start()
    {
        proprio = GetComponent<SpriteRenderer>();
        pai = Owner.Parent?.GetComponent<SpriteRenderer>();
    }

    protected override void LateUpdate()
    {
        if (proprio != null && pai != null) proprio.Enabled = pai.Enabled;
    }
}
