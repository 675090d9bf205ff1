using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>A cloud drifting sideways behind the shop, wrapping around past the edges.</summary>
public sealed class NuvemLojaScript : Component
{
    public float Velocidade = 0.15f;
    public float Limite = 4f;

    protected override void Update()
    {
        var p = Owner.Position;
        p.X += Velocidade * Time.DeltaTime;
        if (p.X > Limite) p.X = -Limite;
        Owner.Position = p;
    }
}
