using Skyrune.Engine;
using Skyrune.Game.Content;

namespace Skyrune.Game;

/// <summary>
/// One balloon button of the shop: its button text, and the look of a locked balloon (dimmed, with a
/// padlock) until its category is unlocked. A gentle bob makes the balloons look as if they fly.
/// </summary>
public sealed class BotaoBalaoScript : Component
{
    private static readonly Color Bloqueado = new(0.55f, 0.58f, 0.68f, 1f);

    public InfoBotaoBalao Info = null!;
    /// <summary>The balloon picture.</summary>
    public UIElement? Imagem;
    /// <summary>Padlock overlay, shown while the category is locked.</summary>
    public SceneObject? Cadeado;
    /// <summary>Bob phase, so neighbours do not move in step.</summary>
    public float Fase;
    public UIButton? Botao;

    private System.Numerics.Vector2 posicaoBase, tamanhoBase;
    private bool temBase;

    public bool Liberado { get; private set; }

    public void AtualizarBloqueio()
    {
        // The balloon being worn is the player's, bought or given: never behind a padlock.
        Liberado = GlobalScript.GetCategoriaBalaoComprado(Info.Categoria) || Info.Nome == GlobalScript.GetBalaoSelecionado();
        Cadeado?.SetActive(!Liberado);
        if (Imagem is UIImage img) img.Color = Liberado ? Color.White : Bloqueado;
    }

    protected override void Update()
    {
        if (Imagem == null) return;
        if (!temBase) { posicaoBase = Imagem.AnchoredPosition; tamanhoBase = Imagem.Size; temBase = true; }
        var amplitude = Liberado ? 7f : 3f;
        Imagem.AnchoredPosition = posicaoBase + new System.Numerics.Vector2(0, amplitude * MathF.Sin(Time.Now * 2.1f + Fase));
        // A pressed balloon dips a little, so the press is felt.
        Imagem.Size = Botao is { IsPressed: true } ? tamanhoBase * 0.92f : tamanhoBase;
    }
}
