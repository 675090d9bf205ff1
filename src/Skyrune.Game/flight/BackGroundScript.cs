using Skyrune.Engine;
using static Skyrune.Game.GlobalScript;

namespace Skyrune.Game;

/// <summary>A background layer that sinks away while the balloon climbs and returns when the next run is prepared.</summary>
public sealed class BackGroundScript : Component
{
    public System.Numerics.Vector3 posicaoInicial;

    protected override void Start() => posicaoInicial = Owner.Position;

    protected override void Update()
    {
        switch (EstadoJogo)
        {
            case EstadosJogo.Jogando:
                var p = Owner.Position;
                p.Y -= VelocidadeBackGround * 4f * Time.DeltaTime;
                Owner.Position = p;
                break;
            case EstadosJogo.Reiniciar:
                Owner.Position = posicaoInicial;
                break;
        }
    }
}
