using System.Globalization;
using System.Numerics;
using Skyrune.Engine;
using Skyrune.Game.Content;

namespace Skyrune.Game;

/// <summary>
/// The balloon shop's rules: choosing a balloon, unlocking a category with coins once, and confirming
/// the choice. Pressing a locked balloon with enough coins unlocks its category but does not select it.
/// </summary>
public sealed class SelecionaBalaoManagerScript : Component
{
    public const string TagBotao = "SelecaoBalao";
    public const string NomeMarca = "imgSelecao";
    /// <summary>How far the edge spike bars move in on the tall profiles, in world units.</summary>
    public const float RecuoBarrasPerfilAlto = 0.2f;

    public SceneObject? PrecoStarWars, PrecoNaves, PrecoBalonismo, PrecoChifrudos, PrecoColoridos;
    public UIText? ContadorMoedas, ContadorMoedasShadow;
    public SceneObject? BtnConfirmar;
    public SceneObject? BarraEspinhosEsquerda, BarraEspinhosDireita;
    public UIText? TextAgradece;
    public SceneObject? PanelAgadece;
    /// <summary>On the unlock panel: a balloon of the category just opened.</summary>
    public UIImage? ImagemAgradece;
    /// <summary>Shown for a moment when a locked balloon is pressed without the coins for it.</summary>
    public UIText? AvisoMoedas;
    public Color CorMoedas = Color.White;
    public static readonly Color FaltaCor = Color.FromHex(0xFF5A5A);
    public const float DuracaoAvisoMoedas = 2.5f;
    private double fimAvisoMoedas;

    /// <summary>The pending choice; stored only by <see cref="ConfirmarBalao"/>.</summary>
    public string BalaoSelecionado = "", BalaoSelecionadoSprite = "";
    public SceneObject[] baloesSelecao = [];
    public FireBaseAnaliticsScript? Firebase;
    /// <summary>A soft click when a balloon is chosen, a fanfare when a category opens.</summary>
    public AudioSource? SomSelecao, SomDesbloqueio;

    private readonly List<SceneObject> achados = new();

    protected override void Start()
    {
        if (GlobalScript.Res_810_1800 || GlobalScript.Res_1080_2520)
        {
            Deslocar(BarraEspinhosEsquerda, RecuoBarrasPerfilAlto);
            Deslocar(BarraEspinhosDireita, -RecuoBarrasPerfilAlto);
        }

        // The wind sound lives across scenes; in the shop it only murmurs.
        var ar = Scene.FindWithTag("SoundAr")?.GetComponent<AudioSource>();
        if (ar != null) ar.Volume = 0.15f;

        Firebase = FireBaseAnaliticsScript.Find(Scene);
        achados.Clear();
        Scene.FindAllWithTag(TagBotao, achados);
        baloesSelecao = achados.ToArray();
        Desmarcabaloes();

        BalaoSelecionadoSprite = GlobalScript.GetBalaoSelecionadoSprite();
        BalaoSelecionado = GlobalScript.GetBalaoSelecionado();
        MostrarMarca(BalaoSelecionado);

        GlobalScript.NotificarLojaBaloes = false;
        SetQuantidadeMoedas();
        RetiraPreco();
    }

    protected override void Update()
    {
        EsconderAvisoMoedas();
        var categoria = CategoriasBalao.AgradecimentoPendente();
        if (categoria == null) return;
        if (TextAgradece != null) TextAgradece.Text = categoria.Mensagem;
        MostrarBalaoDaCategoria(categoria.Chave);
        CategoriasBalao.LimparAgradecimentos();
        PanelAgadece?.SetActive(true);
        SetQuantidadeMoedas();
        SomDesbloqueio?.Play();
    }

    /// <summary>A balloon button was pressed; <paramref name="infoBalao"/> is its "name;category;sprite;price" text.</summary>
    public void SelecionaBalao(string infoBalao)
    {
        if (!InfoBotaoBalao.TryParse(infoBalao, out var info, out var erro))
        {
            Host.Log.Warning($"Shop button text \"{infoBalao}\" {erro}; ignored.");
            return;
        }

        Firebase?.SaveLogSelecionaBalao(info.Nome);

        if (GlobalScript.GetCategoriaBalaoComprado(info.Categoria) || info.Nome == GlobalScript.GetBalaoSelecionado())
        {
            Desmarcabaloes();
            MostrarMarca(info.Nome);
            BalaoSelecionado = info.Nome;
            BalaoSelecionadoSprite = info.Sprite;
            SomSelecao?.Play();
            return;
        }

        if (GlobalScript.GetMoedas() < info.Preco)
        {
            MostrarFaltaMoedas(info);
            return;
        }

        // Coins are only taken for one of the five categories; anything else could never be unlocked.
        if (CategoriasBalao.Procurar(info.Categoria) == null)
        {
            Host.Log.Warning($"Shop button \"{info.Nome}\" names unknown category \"{info.Categoria}\"; no coins taken.");
            return;
        }

        GlobalScript.SetMoedas(-info.Preco);
        CategoriasBalao.MarcarAgradecimento(info.Categoria);
        GlobalScript.SetCategoriaBalaoComprado(info.Categoria);
        RetiraPreco();
    }

    /// <summary>Says how many coins a locked balloon still needs, for a moment, with the coin count in red.</summary>
    private void MostrarFaltaMoedas(InfoBotaoBalao info)
    {
        var falta = info.Preco - GlobalScript.GetMoedas();
        var nome = CategoriasBalao.Procurar(info.Categoria)?.NomeExibido ?? info.Categoria;
        if (AvisoMoedas != null)
        {
            AvisoMoedas.Text = "Not enough coins: " + falta.ToString(System.Globalization.CultureInfo.InvariantCulture) + " more to unlock " + nome;
            (AvisoMoedas.Owner.Parent ?? AvisoMoedas.Owner).SetActive(true);
        }
        if (ContadorMoedas != null) ContadorMoedas.Color = FaltaCor;
        fimAvisoMoedas = Time.UnscaledNow + DuracaoAvisoMoedas;
    }

    private void EsconderAvisoMoedas()
    {
        if (fimAvisoMoedas == 0 || Time.UnscaledNow < fimAvisoMoedas) return;
        fimAvisoMoedas = 0;
        if (AvisoMoedas != null) (AvisoMoedas.Owner.Parent ?? AvisoMoedas.Owner).SetActive(false);
        if (ContadorMoedas != null) ContadorMoedas.Color = CorMoedas;
    }

    /// <summary>Back to the title screen without storing the pending choice (Escape).</summary>
    public void Voltar()
    {
        GlobalScript.EstadoJogo = GlobalScript.EstadosJogo.TelaEntrada;
        GlobalScript.CarregaCenaComInterstical(Cenas.Principal, false);
    }

    /// <summary>Stores the pending choice and goes back to the title screen of the main scene.</summary>
    public void ConfirmarBalao()
    {
        GlobalScript.SetBalaoSelecionadoSprite(BalaoSelecionadoSprite);
        GlobalScript.SetBalaoSelecionado(BalaoSelecionado);
        GlobalScript.EstadoJogo = GlobalScript.EstadosJogo.TelaEntrada;
        GlobalScript.CarregaCenaComInterstical(Cenas.Principal, true);
    }

    public void FecharObrigado() => PanelAgadece?.SetActive(false);

    /// <summary>Hides every selection mark.</summary>
    public void Desmarcabaloes()
    {
        foreach (var b in baloesSelecao)
            b.FindChild(NomeMarca)?.SetActive(false);
    }

    public void SetQuantidadeMoedas()
    {
        var moedas = GlobalScript.GetMoedas();
        var texto = TextoMoedas(moedas);
        // Coins go up to ten digits, which at the full size run over the coin beside them.
        var fonte = MathF.Min(FonteMoedas, LarguraMoedas / CorteTexto.Largura(texto, 1, negrito: true));
        foreach (var t in new[] { ContadorMoedas, ContadorMoedasShadow })
            if (t != null) { t.Text = texto; t.FontSize = fonte; }
        AtualizarEtiqueta(PrecoStarWars, moedas);
        AtualizarEtiqueta(PrecoNaves, moedas);
        AtualizarEtiqueta(PrecoBalonismo, moedas);
        AtualizarEtiqueta(PrecoChifrudos, moedas);
        AtualizarEtiqueta(PrecoColoridos, moedas);
    }

    private static void AtualizarEtiqueta(SceneObject? etiqueta, int moedas) => etiqueta?.GetComponent<EtiquetaPrecoScript>()?.Atualizar(moedas);

    /// <summary>Hides the price tags of unlocked categories (for good) and the locks of their balloons.</summary>
    public void RetiraPreco()
    {
        Retirar(PrecoStarWars, CategoriasBalao.StarWars);
        Retirar(PrecoNaves, CategoriasBalao.Naves);
        Retirar(PrecoBalonismo, CategoriasBalao.Balonismo);
        Retirar(PrecoChifrudos, CategoriasBalao.Chifrudos);
        Retirar(PrecoColoridos, CategoriasBalao.Coloridos);
        foreach (var b in baloesSelecao)
            b.GetComponent<BotaoBalaoScript>()?.AtualizarBloqueio();
    }

    /// <summary>The coin counter's font size, and the width its text may take: the pill's room right of the coin.</summary>
    public const float FonteMoedas = 70, LarguraMoedas = 300;

    /// <summary>
    /// The coin count as shown: one to four digits padded to four after "X " ("X 0007"),
    /// five or more digits alone.
    /// </summary>
    public static string TextoMoedas(int moedas)
    {
        var s = moedas.ToString(CultureInfo.InvariantCulture);
        return s.Length switch
        {
            1 => "X 000" + s,
            2 => "X 00" + s,
            3 => "X 0" + s,
            4 => "X " + s,
            _ => s,
        };
    }

    private void MostrarBalaoDaCategoria(string chave)
    {
        if (ImagemAgradece == null) return;
        foreach (var b in baloesSelecao)
        {
            var botao = b.GetComponent<BotaoBalaoScript>();
            if (botao?.Info.Categoria != chave || botao.Imagem is not UIImage img) continue;
            ImagemAgradece.Sprite = img.Sprite;
            return;
        }
    }

    private static void Retirar(SceneObject? tag, CategoriaBalao categoria)
    {
        if (tag != null && GlobalScript.GetCategoriaBalaoComprado(categoria.Chave)) tag.SetActive(false);
    }

    private void MostrarMarca(string nomeBalao)
    {
        if (nomeBalao.Length == 0) return;
        Scene.Find(nomeBalao)?.FindChild(NomeMarca)?.SetActive(true);
    }

    private static void Deslocar(SceneObject? o, float dx)
    {
        if (o != null) o.Position += new Vector3(dx, 0, 0);
    }
}
