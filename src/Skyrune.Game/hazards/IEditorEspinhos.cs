using System.Numerics;

namespace Skyrune.Game;

/// <summary>
/// What a placed spike's selection frame and delete control ask of the level editor that placed it; the
/// spike's parts live with the spike, so they know the editor only through this.
/// </summary>
public interface IEditorEspinhos
{
    /// <summary>Tag of the editor's object.</summary>
    const string Tag = "EditorEspinho";

    /// <summary>The slot of the selected spike, or -1.</summary>
    int IndexSelecionado { get; set; }
    /// <summary>An explanation panel covers the canvas.</summary>
    bool ExplicacaoAberta { get; }
    /// <summary>This frame's press has already been taken.</summary>
    bool ToqueUsado { get; }
    bool SobreUI(Vector2 tela);
    void UsarToque();
    void DeletaEspinho(int i);

    /// <summary>The editor of the scene, found by its tag; null outside the editor.</summary>
    static IEditorEspinhos? Find(Skyrune.Engine.Scene scene) => scene.FindWithTag(Tag)?.GetComponent<IEditorEspinhos>();
}
