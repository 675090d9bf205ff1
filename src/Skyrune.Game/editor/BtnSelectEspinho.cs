/*
 * Passes the spike template in ObjetoCriar to the scene's EditorEspinhoScript, which is found by
 * tag and then kept.
 */
using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>A palette button: places its spike template on the canvas.</summary>
public sealed class BtnSelectEspinho : Component
{
    public const string Tag = "BtnEditorEspinho";

    public SceneObject? ObjetoCriar;
    public EditorEspinhoScript? EditorEspinho;

    protected override void Start()
        => EditorEspinho ??= Scene.FindWithTag(EditorEspinhoScript.Tag)?.GetComponent<EditorEspinhoScript>();

    public void SelecionaEspinho()
    {
        // Repeats the lookup in case Start found none; if it still fails, the call adds nothing.
        EditorEspinho ??= Scene.FindWithTag(EditorEspinhoScript.Tag)?.GetComponent<EditorEspinhoScript>();
        if (ObjetoCriar != null) EditorEspinho?.AddEspinho(ObjetoCriar);
    }
}
