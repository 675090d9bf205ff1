using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// The start scene's component: one-time migration, optional wipe, screen profile, first-start
/// preparation, then the main scene (or the scene asked for on the command line) after 1 to 1.5 s.
/// </summary>
public sealed class TrocaCenaScript : Component
{
    public string ResolucaoForcar = "";
    public bool DeletarChaves;
    public float tempo;
    private bool carregou;
    private int quadros;

    /// <summary>The profile texts in table order, with the forced text tested for each.</summary>
    public static readonly (string Contem, string Forcado)[] Perfis =
    {
        ("1080 x 1920", "1080 x 1920 @ 60Hz"),
        ("720 x 1280", "720 x 1280 @ 60Hz"),
        ("1080 x 2520", "1080 x 2520 @ 55Hz"),
        ("810 x 1440", "810 x 1440 @ 59Hz"),
        ("810 x 1800", "810 x 1800 @ 60Hz"),
    };

    protected override void Start()
    {
        GlobalScript.ZerarRanking_V1_6();
        if (DeletarChaves) Preferences.DeleteAll();
        for (var i = 0; i < Perfis.Length; i++)
            DefinirPerfil(i, Platform.ResolutionText.Contains(Perfis[i].Contem, StringComparison.Ordinal));
        if (ResolucaoForcar.Trim() != "")
            for (var i = 0; i < Perfis.Length; i++)
                DefinirPerfil(i, Perfis[i].Forcado.Contains(ResolucaoForcar, StringComparison.Ordinal));
        tempo = Time.Now + Random.Range(1f, 1.5f);
        if (GlobalScript.GetApelido() == "")
        {
            GlobalScript.SetBalaoSelecionado("btnColoridoAzul");
            GlobalScript.SetBalaoSelecionadoSprite("Azul");
            GlobalScript.EstadoJogo = GlobalScript.EstadosJogo.Apelido;
        }
    }

    private static void DefinirPerfil(int i, bool valor)
    {
        switch (i)
        {
            case 0: GlobalScript.Res_1080_1920 = valor; break;
            case 1: GlobalScript.Res_720_1280 = valor; break;
            case 2: GlobalScript.Res_1080_2520 = valor; break;
            case 3: GlobalScript.Res_810_1440 = valor; break;
            default: GlobalScript.Res_810_1800 = valor; break;
        }
    }

    protected override void Update()
    {
        // The main scene's pictures and music bake on worker threads once the splash is on screen,
        // so they do not compete with the first frame.
        if (++quadros == 2) Art.ArtePreparo.Iniciar();
        if (carregou || Time.Now <= tempo) return;
        carregou = true;
        Host.LoadScene(CenaDestino());
    }

    /// <summary>"SampleScene", or the scene named on the command line when it exists.</summary>
    public string CenaDestino()
    {
        var pedida = GameOptions.Atual.Scene;
        if (string.IsNullOrEmpty(pedida) || pedida == Cenas.Inicial) return Cenas.Principal;
        if (Host.Scenes.Contains(pedida)) return pedida;
        Platform.Log.Warning($"No scene named \"{pedida}\"; opening {Cenas.Principal}.");
        return Cenas.Principal;
    }
}

/// <summary>A bare title screen's buttons: play loads the main scene directly; the editor button does nothing.</summary>
public sealed class UITelaInicialScript : Component
{
    public void Jogar() => Host.LoadScene(Cenas.Principal);
    public void EditarFase() { }
}
