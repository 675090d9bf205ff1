using Skyrune.Game.Content;

namespace Skyrune.Game.Art;

/// <summary>
/// The one place that starts baking the game's pictures and sounds on worker threads: the start scene
/// calls it once its splash is on screen, so the main scene and the shop find everything ready.
/// </summary>
public static class ArtePreparo
{
    private static int iniciado;

    public static void Iniciar()
    {
        if (Interlocked.Exchange(ref iniciado, 1) == 1) return;
        // The course is checked and its pictures baked together.
        Task.Run(() => SpikeArt.PreAquecer(CourseValidator.Padrao.Curso));
        SkyArt.PreAquecer();
        SceneryArt.PreAquecer();
        ExplosionArt.PreAquecer();
        SceneryAudio.PreAquecer();
        Task.Run(() => _ = MusicArt.Musicas[0]);
        Task.Run(() => _ = MusicArt.Musicas[1]);
        Task.Run(() => _ = MusicArt.Musicas[2]);
        Task.Run(() => _ = MusicArt.Musicas[3]);
        Task.Run(() => { _ = MusicArt.Morreu; _ = MusicArt.Troca; _ = MusicArt.Interruptor; });
        Task.Run(() => _ = BalloonArt.Brilho);
        Task.Run(() => { _ = ControlsArt.Desligado; _ = ControlsArt.Ligado; _ = ControlsArt.SetaEsquerda; _ = ControlsArt.SetaDireita; _ = ControlsArt.SetaCentro; });
        Task.Run(() => { _ = UiArt.Moeda; _ = UiArt.IconePlay; _ = UiArt.IconeEditor; _ = UiArt.IconeBalao; _ = UiArt.IconeTrofeu; _ = UiArt.IconeComentario; _ = UiArt.IconeAmigos; _ = UiArt.IconeCompartilhar; });
        Task.Run(() => _ = UiArt.Ceu);
        // Every balloon skin and the shop's pictures.
        Task.Run(() =>
        {
            var nomes = new List<string>();
            foreach (var b in CatalogoBaloes.Todos) nomes.Add(b.Sprite);
            BalloonSkins.BakeAll(nomes);
            _ = (ShopArt.Moeda, ShopArt.Cadeado, ShopArt.MarcaSelecao, ShopArt.SegmentoEspinhos, ShopArt.Parede,
                ShopArt.Ceu, ShopArt.Nuvem, ShopArt.Brilho, ShopArt.SomSelecao, ShopArt.SomDesbloqueio);
        });
    }
}

/// <summary>A value baked once per process on first use, from whichever thread asks first.</summary>
internal sealed class Assado<T>(Func<T> make) where T : class
{
    private readonly Lazy<T> lazy = new(make, LazyThreadSafetyMode.ExecutionAndPublication);
    public T Value => lazy.Value;
}
