namespace Skyrune.Game.Art;

/// <summary>Starts baking the main scene's pictures and sounds on worker threads while the start scene shows.</summary>
public static class ArtePreparo
{
    private static int iniciado;

    public static void Iniciar()
    {
        if (Interlocked.Exchange(ref iniciado, 1) == 1) return;
        Task.Run(() => _ = MusicArt.Musicas[0]);
        Task.Run(() => _ = MusicArt.Musicas[1]);
        Task.Run(() => _ = MusicArt.Musicas[2]);
        Task.Run(() => _ = MusicArt.Musicas[3]);
        Task.Run(() => { _ = MusicArt.Morreu; _ = MusicArt.Troca; _ = MusicArt.Interruptor; });
        Task.Run(() => { _ = BalloonArt.Azul; _ = BalloonArt.Brilho; });
        Task.Run(() => { _ = ControlsArt.Desligado; _ = ControlsArt.Ligado; _ = ControlsArt.SetaEsquerda; _ = ControlsArt.SetaDireita; _ = ControlsArt.SetaCentro; });
        Task.Run(() => { _ = UiArt.Moeda; _ = UiArt.IconePlay; _ = UiArt.IconeEditor; _ = UiArt.IconeBalao; _ = UiArt.IconeTrofeu; _ = UiArt.IconeComentario; _ = UiArt.IconeAmigos; _ = UiArt.IconeCompartilhar; });
        Task.Run(() => _ = UiArt.Ceu);
        _ = LojaSetup.AquecerAsync();
    }
}

/// <summary>A value baked once per process on first use, from whichever thread asks first.</summary>
internal sealed class Assado<T>(Func<T> make) where T : class
{
    private readonly Lazy<T> lazy = new(make, LazyThreadSafetyMode.ExecutionAndPublication);
    public T Value => lazy.Value;
}
