using Skyrune.Cloud.Client;
using Skyrune.Engine;
using Skyrune.Game.Ads;

namespace Skyrune.Game;

/// <summary>
/// Creates the ad manager (object and tag "AdsManager", with the wrapper) once, in the first scene,
/// and hands the ad network what it needs from the game: the house ads, the database to read the
/// unit's creatives from, the way its links open, and the usage log.
/// </summary>
public static class AnunciosSetup
{
    public const string CaminhoAnuncios = "skyrune/ads";

    public static void BuildPersistent(Scene scene, bool carregar = true)
    {
        if (scene.FindWithTag(ADSManagerScript.Tag) != null) return;
        var obj = scene.Create(ADSManagerScript.Tag, ADSManagerScript.Tag);
        var host = scene.Host;
        var cliente = FireBaseAnaliticsScript.Find(scene);
        var ad = obj.AddComponent(new admobScript
        {
            Servicos = new AdNetworkServices
            {
                HouseCreatives = AnunciosDaCasa.Todos(GameOptions.Atual.StoreLink),
                ReadCreatives = cliente == null ? null : (unit, ct) => LerCriativos(cliente, unit, ct),
                OpenLink = link => AbrirLink(host, link),
                UsageLog = texto => cliente?.SaveLog(texto),
            },
        });
        obj.AddComponent(new ADSManagerScript { LoadInterticial = carregar, ad = ad });
        obj.DontDestroyOnLoad();
    }

    /// <summary>The unit's creatives, in one bounded page; null while the game plays offline.</summary>
    private static async Task<DataSnapshot?> LerCriativos(FireBaseAnaliticsScript cliente, string unit, CancellationToken ct)
    {
        // The cloud client may still be starting; the network's time limit bounds this wait too.
        await cliente.BancoAberto.WaitAsync(ct).ConfigureAwait(false);
        if (cliente.ReferenceEquals is not { } raiz) return null;
        return await raiz.Child(CaminhoAnuncios + "/" + unit).OrderByKey().LimitToFirst(RemoteCreatives.MaxCreatives)
            .GetValueAsync().ConfigureAwait(false);
    }

    /// <summary>A call to action's link: a place in the game becomes the ad scene's next scene; a web address opens in the browser.</summary>
    public static bool AbrirLink(GameHost host, string link)
    {
        switch (link)
        {
            case AnunciosDaCasa.LinkLoja:
                var alta = GlobalScript.Res_720_1280 || GlobalScript.Res_1080_1920 || GlobalScript.Res_810_1440;
                return Destino(alta ? Cenas.Loja720 : Cenas.Loja);
            case AnunciosDaCasa.LinkEditor:
                GlobalScript.ExibirFrameSelecaoEspinhoModoEditor = true;
                GlobalScript.TipoListagemEditor = GlobalScript.TiposListagenEditor.NiveisLocais;
                return Destino(Cenas.ListaFases);
            case AnunciosDaCasa.LinkFasesOnline:
                GlobalScript.TipoListagemEditor = GlobalScript.TiposListagenEditor.NiveisGlobais;
                GlobalScript.PaginaAtualListagemEditor = 1;
                return Destino(Cenas.ListaFases);
            case AnunciosDaCasa.LinkRanking:
                GlobalScript.JogandoFaseEditor = false;
                GlobalScript.EstadoJogo = GlobalScript.EstadosJogo.TelaRecord;
                return Destino(Cenas.Principal);
            case AnunciosDaCasa.LinkJogar:
                GlobalScript.JogandoFaseEditor = false;
                GlobalScript.EstadoJogo = GlobalScript.EstadosJogo.TelaEntrada;
                return Destino(Cenas.Principal);
        }
        if (!UrlPolicy.IsWebAddress(link)) return false;
        return host.Platform.OpenUrl(link);
    }

    private static bool Destino(string cena)
    {
        GlobalScript.nomeCenaCarregar = cena;
        return true;
    }
}
