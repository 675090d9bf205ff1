using System.Numerics;
using Skyrune.Engine;
using static Skyrune.Game.GlobalScript;

namespace Skyrune.Game;

/// <summary>A spawned copy that retires by switching itself off and can be placed again.</summary>
public interface IReciclavel
{
    /// <summary>Called when a retired copy is placed again, as its first run would.</summary>
    void Reaparecer();
}

/// <summary>
/// Scenery that the difficulty clock sends across the shaft (a flock, a loose cloud). It has no collider,
/// so it can never end a run; it is drawn behind the course, moves only during play, and leaves at a restart. A copy that has left switches itself off for reuse.
/// </summary>
public sealed class DerivaCenarioScript : Component, IReciclavel
{
    public Sprite[] Quadros = Array.Empty<Sprite>();
    public float TempoQuadro = 0.16f;
    /// <summary>Sideways speed range, units per second; the direction is drawn when it appears.</summary>
    public float VelocidadeMin = 0.6f, VelocidadeMax = 1.2f;
    public float VelocidadeVertical;
    public float Balanco = 0.08f;
    public float EscalaMin = 1f, EscalaMax = 1f;

    private SpriteRenderer? sp;
    private Camera? camera;
    private float vx, fase, proximoQuadro, alturaBase;
    private int quadro;

    protected override void Start() => Reaparecer();

    public void Reaparecer()
    {
        sp ??= GetComponent<SpriteRenderer>();
        camera ??= Scene.MainCamera;
        var direita = Random.Range(0, 2) == 0;
        vx = Random.Range(VelocidadeMin, VelocidadeMax) * (direita ? 1 : -1);
        if (sp != null) sp.FlipX = !direita;
        var s = Random.Range(EscalaMin, EscalaMax);
        Owner.LocalScale = new Vector2(s, s);
        var meia = camera?.HalfWidth ?? 3f;
        var p = Owner.Position;
        // Enter from the side it flies away from, a little above or below where it was placed.
        p.X = (direita ? -1 : 1) * (meia + 1.2f);
        p.Y += Random.Range(-1.5f, 1.5f);
        Owner.Position = p;
        alturaBase = p.Y;
        fase = Random.Range(0f, 6.28f);
        if (sp != null && Quadros.Length > 0) sp.Sprite = Quadros[0];
    }

    protected override void Update()
    {
        if (EstadoJogo == EstadosJogo.Reiniciar)
        {
            Owner.SetActive(false);
            return;
        }
        if (EstadoJogo != EstadosJogo.Jogando) return;

        var dt = Time.DeltaTime;
        fase += dt * 2.2f;
        alturaBase += VelocidadeVertical * dt;
        var p = Owner.Position;
        p.X += vx * dt;
        p.Y = alturaBase + MathF.Sin(fase) * Balanco;
        Owner.Position = p;

        if (Quadros.Length > 1 && Time.Now > proximoQuadro && sp != null)
        {
            quadro = (quadro + 1) % Quadros.Length;
            sp.Sprite = Quadros[quadro];
            proximoQuadro = Time.Now + TempoQuadro;
        }

        var meia = camera?.HalfWidth ?? 3f;
        var camY = camera?.Owner.Position.Y ?? p.Y;
        // Retired, not destroyed: the clock places it again later, so crossings allocate nothing.
        if (MathF.Abs(p.X) > meia + 2.5f || p.Y < camY - 12f) Owner.SetActive(false);
    }
}
