using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>A propeller that spins with the fan force, and backwards when the fan pulls hard the other way.</summary>
public sealed class GiraElice : Component
{
    public float Velocidade = 100f;

    protected override void Update()
    {
        var m = MathF.Min(GlobalScript.ForcaInteruptor + 0.25f, 1f);
        Owner.Rotate(-(Velocidade * m * Time.DeltaTime));
    }
}
