using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// A short note on screen: shown by <see cref="Mostrar"/>, gone again after a few seconds of real time. A text
/// too long for one line (an address) goes on over more, and the pill grows upwards from its lower edge.
/// </summary>
public sealed class NotaTelaScript : Component
{
    public UIText? Texto;
    public float Duracao = 3.5f;
    // The pill grows upwards from its lower edge, between the PLAY button and the score card above it.
    public const float Largura = 820, Fonte = 38, AlturaMaxima = 140, Margem = 26;
    /// <summary>Reading speed that a long note is left up for, in characters a second.</summary>
    private const float LeituraPorSegundo = 12;
    private double ate;
    private float baseY = float.NaN;

    public void Mostrar(string texto)
    {
        var fundo = Owner.GetComponent<UIImage>();
        if (fundo != null && float.IsNaN(baseY)) baseY = fundo.AnchoredPosition.Y - fundo.Size.Y / 2;
        if (Texto != null)
        {
            var (linhas, fonte) = CorteTexto.Ajustar(texto, Largura, AlturaMaxima, Fonte, 28, Texto.Bold);
            Texto.Text = linhas;
            Texto.FontSize = fonte;
            var altura = (linhas.Count(c => c == '\n') + 1) * fonte * CorteTexto.AlturaLinha;
            Texto.Size = new Vector2(Texto.Size.X, altura);
            if (fundo != null)
            {
                fundo.Size = new Vector2(fundo.Size.X, MathF.Max(96, altura + 2 * Margem));
                fundo.AnchoredPosition = new Vector2(fundo.AnchoredPosition.X, baseY + fundo.Size.Y / 2);
            }
        }
        ate = Time.UnscaledNow + Math.Clamp(texto.Length / LeituraPorSegundo, Duracao, 3 * Duracao);
        Owner.SetActive(true);
    }

    protected override void Update()
    {
        // Real time: the note must go away even while game time stands still.
        if (Time.UnscaledNow >= ate) Owner.SetActive(false);
    }
}
