namespace Skyrune.Game;

/// <summary>The shared online levels. Both return at once; the editor never waits for them.</summary>
public sealed partial class FireBaseAnaliticsScript
{
    /// <summary>Publishes a level saved for the first time (not built yet: does nothing).</summary>
    public void CriarNivelEditor(string nomeNivel, string espinhos)
    {
    }

    /// <summary>Updates the published level of that name (not built yet: does nothing).</summary>
    public void AtualizarNivelEditor(string nomeNivel, string espinhos)
    {
    }
}
