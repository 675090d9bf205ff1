using System.Numerics;
using Skyrune.Engine;
using static Skyrune.Game.GlobalScript;

namespace Skyrune.Game;

/// <summary>
/// Feeds the speed streaks: they pour down across the whole width in proportion to the fan force,
/// and stop when play stops. Their speed, lifetime and duration come from the difficulty clock.
/// </summary>
public sealed class RastroVelocidadeScript : Component
{
    public float TaxaMaxima = 48f;
    public float MargemLateral = 0.2f;

    private ParticleSystem? ps;
    private Camera? camera;

    protected override void Start()
    {
        ps = GetComponent<ParticleSystem>();
        camera = Owner.Parent?.GetComponent<Camera>() ?? Scene.MainCamera;
    }

    protected override void Update()
    {
        if (ps == null) return;
        var forca = EstadoJogo == EstadosJogo.Jogando ? MathF.Max(ForcaInteruptor, 0f) : 0f;
        ps.EmissionRate = TaxaMaxima * forca;
        var meia = (camera?.HalfWidth ?? 2.8f) - MargemLateral;
        // One emitter point, moved every frame, spreads the streaks over the width.
        ps.EmitterOffset = new Vector2(Random.Range(-meia, meia), 0);
    }
}
