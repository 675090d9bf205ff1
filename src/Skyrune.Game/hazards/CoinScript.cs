using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>A coin of a segment: shown or hidden by the segment's draw, collected once on contact with the balloon.</summary>
public sealed class CoinScript : Component
{
    public bool Coletada;
    public SpriteRenderer? sp;
    public CircleCollider2D? colisor;
    public AudioSource? ass;
    /// <summary>Phase of the coin's spin, so neighbouring coins do not turn in step.</summary>
    public float Fase;

    protected override void Start()
    {
        sp = GetComponent<SpriteRenderer>();
        colisor = GetComponent<CircleCollider2D>();
        ass = GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        // A slow spin: the coin narrows and widens, catching the light.
        if (Coletada) return;
        var s = MathF.Cos(Time.Now * 3f + Fase);
        Owner.LocalScale = new System.Numerics.Vector2(0.35f + 0.65f * MathF.Abs(s), 1f);
    }

    public void AtivarDesativar(bool ativar) => AtivarDesativar(Owner, ativar);

    /// <summary>Shows or hides a coin object; works before the coin's own start-up.</summary>
    internal static void AtivarDesativar(SceneObject moeda, bool ativar)
    {
        if (moeda.GetComponent<SpriteRenderer>() is { } r) r.Enabled = ativar;
        if (moeda.GetComponent<CircleCollider2D>() is { } c) c.Enabled = ativar;
        if (moeda.GetComponent<CoinScript>() is { } coin) coin.Coletada = !ativar;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.Owner.Tag != "Balao") return;
        AtivarDesativar(false);
        GlobalScript.SetMoedas(1);
        ass?.Play();
    }
}
