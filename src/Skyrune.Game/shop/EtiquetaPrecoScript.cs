using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// A category's price tag: dark while the coins fall short, green and gently pulsing once the player
/// can pay, so the next unlock is easy to spot.
/// </summary>
public sealed class EtiquetaPrecoScript : Component
{
    private static readonly Color Falta = Color.FromHex(0x1D2B53, 0.85f);
    private static readonly Color Pode = Color.FromHex(0x22A24A, 0.95f);

    public int Preco;
    public UIImage? Fundo;

    private Vector2 tamanhoBase;
    private bool temBase;

    public bool PodePagar { get; private set; }

    public void Atualizar(int moedas)
    {
        PodePagar = moedas >= Preco;
        if (Fundo != null) Fundo.Color = PodePagar ? Pode : Falta;
    }

    protected override void Update()
    {
        if (Fundo == null) return;
        if (!temBase) { tamanhoBase = Fundo.Size; temBase = true; }
        var k = PodePagar ? 1f + 0.05f * MathF.Sin(Time.Now * 5f) : 1f;
        Fundo.Size = tamanhoBase * k;
    }
}
