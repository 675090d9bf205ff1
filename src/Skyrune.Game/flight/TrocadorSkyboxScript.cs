using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>Puts one of five skies on the scene, a new random one at each restart.</summary>
public sealed class TrocadorSkyboxScript : Component
{
    public SkyMaterial? Sky1, Sky2, Sky3, Sky4, Sky5;
    public readonly List<SkyMaterial> materiais = new();
    /// <summary>Development aid: pins the sky to this index of <see cref="materiais"/> (−1 = random).</summary>
    public int SkyFixo = -1;

    protected override void Start()
    {
        materiais.Clear();
        foreach (var sky in new[] { Sky1, Sky2, Sky3, Sky4, Sky5 })
            if (sky != null) materiais.Add(sky);
        TrocaSkybox();
    }

    public void TrocaSkybox()
    {
        if (materiais.Count == 0) return;
        var i = SkyFixo >= 0 && SkyFixo < materiais.Count ? SkyFixo : Random.Range(0, materiais.Count);
        Scene.Skybox = materiais[i];
    }
}
