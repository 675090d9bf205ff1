using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// The game's cloud client, on the one object tagged "Firebase". Until the online side lands,
/// every operation does nothing.
/// </summary>
public sealed class FireBaseAnaliticsScript : Component
{
    public void SaveLog(string log) { }
    public void SaveLogViuVideo() { }
    public void SaveLogFacebook() { }
    public void SaveLogLoja() { }
    public void SaveResolucao() { }
    public void SaveLogSelecionaBalao(string nomeBalao) { }
    public void AtualizaApelido() { }
    public void SaveRecord(int record) { }
    public void RemoveRecord(int record) { }
    public void AtualizaRecord() { }
    public void RevisaRecordFirebase() { }

    /// <summary>The client of the scene, found by its tag; null when the scene has none.</summary>
    public static FireBaseAnaliticsScript? Find(Scene scene) => scene.FindWithTag("Firebase")?.GetComponent<FireBaseAnaliticsScript>();
}
