using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>Holds the editor's translatable pictures and labels; it does nothing of its own.</summary>
public sealed class AjustaLinguagemEditorScript : Component
{
    public Sprite? SprAvisoSalveAntesJogar;
    public UIImage? AvisoSalveAntesJogarEn;
    public UIText? TextVoltar, TextSalvar, TextJogar;
}
