using System.Numerics;
using Skyrune.Engine;
using static Skyrune.Game.GlobalScript;

namespace Skyrune.Game;

/// <summary>
/// A layer whose texture scrolls with the fan force. The offset lives on this renderer alone, so other
/// layers sharing the picture keep still.
/// </summary>
public sealed class ParallaxScripts : Component
{
    public float VelocidadeMax = 0.1f;
    public SpriteRenderer? back;

    protected override void Start() => back = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        if (EstadoJogo != EstadosJogo.Jogando || back == null) return;
        back.TextureOffset += new Vector2(0, ForcaInteruptor * VelocidadeMax * Time.DeltaTime);
    }
}
