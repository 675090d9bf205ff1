using System.Numerics;
using Skyrune.Engine;
using Skyrune.Game.Art;
using Skyrune.Game.Content;

namespace Skyrune.Game.Scenes;

/// <summary>The main scene's frame: the objects every area of the scene hangs its own on.</summary>
public sealed record EsqueletoPrincipal(Scene Scene, SceneObject Camera, SceneObject Canvas, SceneObject Balao, GameManagerScript GameManager);

/// <summary>
/// The main scene: camera, sky, balloon, flight controls and the controller here; the canvas, the course
/// and the scenery in the other files of this class.
/// </summary>
public static partial class SampleSceneBuilder
{

    /// <summary>Half the visible height for screens without a profile (the desktop window's default).</summary>
    public const float TamanhoCameraPadrao = 5f;
    /// <summary>Height of the control row below the camera's centre, before the profile shift.</summary>
    public const float AlturaControles = -4.2f;

    public static void Build(Scene scene)
    {
        // Started by the start scene already; a scene loaded directly starts it here.
        ArtePreparo.Iniciar();
        scene.ClearColor = Color.FromHex(0x7EC8F5);
        scene.Skybox = new SkyMaterial("CeuDia", UiArt.Ceu);
        // Play never shows the editor's selection frames, whatever screen came before.
        GlobalScript.ExibirFrameSelecaoEspinhoModoEditor = false;

        // Camera; the flight controls ride on it so they stay on screen.
        var camObj = CriarCamera(scene);

        // The balloon.
        var balao = CriarBalao(scene);
        var balaoSprite = balao.AddComponent(new SpriteRenderer(BalloonSkins.Get(BalloonSkins.Inicial), 20));
        var balaoSom = balao.AddComponent(new AudioSource { Clip = MusicArt.Troca, Volume = 0.55f });
        balao.AddComponent(new Rigidbody2D());
        balao.AddComponent(new BoxCollider2D(new Vector2(BalaoScript.LarguraColisor, BalaoScript.AlturaColisor), new Vector2(0, 0.05f)));
        var brilho = scene.Create("BrilhoQueimador", parent: balao);
        brilho.LocalPosition = new Vector3(0, -0.3f, 0);
        brilho.AddComponent(new SpriteRenderer(BalloonArt.Brilho, 19));
        brilho.AddComponent(new BrilhoQueimadorScript());
        var particulasObj = scene.Create("Particulas", parent: balao);
        particulasObj.LocalPosition = new Vector3(0, -0.62f, 0);
        var particulas = particulasObj.AddComponent(new ParticleSystem
        {
            EmissionRate = 70,
            StartLifetime = 0.16f,
            StartSize = 0.1f,
            StartSpeed = 0,
            MaxParticles = 0,
            SpreadDegrees = 14,
            Direction = -Vector2.UnitY,
            StartColor = Color.FromHex(0xFFD27A, 0.95f),
            EndColor = Color.FromHex(0xFF5A1F, 0f),
            SortingOrder = 18,
        });
        var balaoScript = balao.AddComponent(new BalaoScript
        {
            Camera = camObj,
            Particulas = particulas,
            sp = balaoSprite,
            ass = balaoSom,
        });

        // Fan switch and steering zones, on the camera.
        var ventilador = scene.Create("Ventilador", BalaoLigaDesligaScript.Tag, camObj);
        ventilador.LocalPosition = new Vector3(0, AlturaControles, 10);
        var ventSprite = ventilador.AddComponent(new SpriteRenderer(ControlsArt.Desligado, 40));
        ventilador.AddComponent(new AudioSource { Clip = MusicArt.Interruptor, Volume = 0.7f });
        ventilador.AddComponent(new CircleCollider2D(0.58f));
        var interruptor = ventilador.AddComponent(new BalaoLigaDesligaScript { SpriteDesligar = ControlsArt.Desligado, SpriteLigar = ControlsArt.Ligado });

        var sensortatil = scene.Create("Sensortatil", SensorScript.Tag, camObj);
        sensortatil.LocalPosition = new Vector3(0, 0, 10);
        // The swipe zone covers the shaft above the control row.
        sensortatil.AddComponent(new BoxCollider2D(new Vector2(6f, 7.6f), new Vector2(0, 1.25f)));
        sensortatil.AddComponent(new SensorScript { Balao = balaoScript });
        var setaE = Seta(scene, sensortatil, "SetaEsquerda", new Vector3(-1.72f, AlturaControles, 0), ControlsArt.SetaEsquerda, SetaScript.SentidosMovimento.ParaEsquerda, balaoScript, 1f);
        var setaD = Seta(scene, sensortatil, "SetaDireita", new Vector3(1.72f, AlturaControles, 0), ControlsArt.SetaDireita, SetaScript.SentidosMovimento.ParaDireita, balaoScript, 1f);
        var setaC = Seta(scene, sensortatil, "SetaCentro", new Vector3(0, AlturaControles + 1.05f, 0), ControlsArt.SetaCentro, SetaScript.SentidosMovimento.ParaCentro, balaoScript, 0.8f);
        scene.Create("RecordHud").AddComponent(new RecordHudScript { Balao = balaoScript });
        var estouro = scene.Create("Estouro");
        estouro.AddComponent(new ParticleSystem
        {
            Loop = false,
            Duration = 0.12f,
            EmissionRate = 500,
            MaxParticles = 90,
            StartLifetime = 0.8f,
            StartSpeed = 4.5f,
            StartSize = 0.17f,
            SpreadDegrees = 180,
            Direction = Vector2.UnitY,
            Gravity = new Vector2(0, -9f),
            StartColor = Color.FromHex(0x60A5FA),
            EndColor = Color.FromHex(0xFFE27A, 0.35f),
            SortingOrder = 25,
        });
        estouro.AddComponent(new EstouroScript { Balao = balao });
        var visuais = scene.Create("ControlesVisuais");
        visuais.AddComponent(new ControlesVisuaisScript { Controles = new[] { ventSprite, setaE, setaD, setaC } });

        // Controller, music, continue and keys.
        var gmObj = scene.Create("GameManager", "GameController");
        var musica = gmObj.AddComponent(new AudioSource { Volume = 0.6f, Loop = true, Channel = AudioChannel.Music });
        var gm = new GameManagerScript
        {
            Balao = balao,
            Sensortatil = sensortatil,
            Ventilador = ventilador,
            Musicas = MusicArt.Musicas.ToArray(),
            SomMorreu = MusicArt.Morreu,
            ass = musica,
        };
        gmObj.AddComponent(gm);
        var titulo = scene.Create("MusicaTitulo");
        titulo.AddComponent(new AudioSource { Clip = gm.Musicas[^1], Loop = true, Volume = 0, Channel = AudioChannel.Music });
        titulo.AddComponent(new MusicaTituloScript());
        var continueScript = scene.Create("Continue").AddComponent(new ContinueScript());
        scene.Create("Teclado").AddComponent(new TecladoScript { GameManager = gm, Balao = balaoScript, Interruptor = interruptor });

        // Canvas.
        var canvas = UiKit.Canvas(scene);
        // Keys and pad on the title, the restart screen and the continue offer; Escape declines a continue.
        var escopo = canvas.AddComponent(new UIScope { OnBack = gm.Voltar });
        var hud = UiKit.Grupo(scene, canvas, "Hud", Vector2.Zero, new Vector2(1080, 1920));
        ConstruirHud(scene, hud, gm, balaoScript);
        var facebook = new FacebookScript { Nota = ConstruirNota(scene, canvas) };
        gm.Nota = facebook.Nota;
        ConstruirTitulo(scene, canvas, gm, facebook);
        var fecharRecord = ConstruirRecord(scene, canvas, gm, facebook);
        ConstruirContinue(scene, canvas, gm, continueScript);
        ConstruirAvisos(scene, gm, facebook);
        ConstruirApelido(scene, canvas, gm);
        gm.DicaVentilador = ConstruirDicaVentilador(scene, canvas);
        var configuracoes = MenusBuilder.ConstruirConfiguracoes(scene);
        gm.Configuracoes = configuracoes;
        MenusBuilder.ConstruirPausa(scene, configuracoes, escopo);

        ConstruirVisibilidade(gm, fecharRecord);

        var esqueleto = new EsqueletoPrincipal(scene, camObj, canvas, balao, gm);
        gm.GeradorEspinhos = ConstruirCurso(scene, balao, CourseValidator.Padrao.Curso);
        ConstruirCenario(esqueleto);
        balaoScript.InfoBalao = RegistrarBaloes(CatalogoBaloes.Todos);
    }

    /// <summary>
    /// A bare main-scene frame for building one area on its own (tests): the same camera, canvas and balloon
    /// as the scene's, and a controller with nothing wired.
    /// </summary>
    public static EsqueletoPrincipal Esqueleto(Scene scene)
    {
        var cam = CriarCamera(scene);
        var canvas = UiKit.Canvas(scene);
        var balao = CriarBalao(scene);
        var gm = scene.Create("GameManager", "GameController").AddComponent(new GameManagerScript());
        return new EsqueletoPrincipal(scene, cam, canvas, balao, gm);
    }

    /// <summary>The main scene's camera at its start position.</summary>
    public static SceneObject CriarCamera(Scene scene)
    {
        var cam = scene.Create("Main Camera", "MainCamera");
        cam.Position = GameManagerScript.PosicaoCameraInicial;
        cam.AddComponent(new Camera { OrthographicSize = TamanhoCameraPadrao });
        return cam;
    }

    /// <summary>The balloon's object at its start position, tagged for lookups, with nothing on it yet.</summary>
    public static SceneObject CriarBalao(Scene scene)
    {
        var balao = scene.Create("Balao", BalaoScript.Tag);
        balao.Position = GameManagerScript.PosicaoBalaoInicial;
        return balao;
    }

    /// <summary>
    /// One skin per catalogue balloon, each painted by the skin catalogue alone, so every balloon flies with
    /// the picture its shop tile shows. A picture name given twice is refused.
    /// </summary>
    internal static InfoBalaoSelecionado[] RegistrarBaloes(IReadOnlyList<InfoBotaoBalao> catalogo)
    {
        var nomes = new List<string>(catalogo.Count);
        var vistos = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in catalogo)
        {
            if (!vistos.Add(b.Sprite)) throw new ArgumentException($"The balloon picture \"{b.Sprite}\" is registered twice.", nameof(catalogo));
            nomes.Add(b.Sprite);
        }
        BalloonSkins.BakeAll(nomes);
        var skins = new InfoBalaoSelecionado[nomes.Count];
        for (var i = 0; i < skins.Length; i++) skins[i] = new InfoBalaoSelecionado(nomes[i], BalloonSkins.Get(nomes[i]));
        return skins;
    }

    private static SpriteRenderer Seta(Scene scene, SceneObject parent, string tag, Vector3 pos, Sprite sprite,
        SetaScript.SentidosMovimento sentido, BalaoScript balao, float escala)
    {
        var o = scene.Create(tag, tag, parent);
        o.LocalPosition = pos;
        o.LocalScale = new Vector2(escala, escala);
        var sr = o.AddComponent(new SpriteRenderer(sprite, 40));
        o.AddComponent(new BoxCollider2D(new Vector2(0.98f, 0.88f)));
        o.AddComponent(new SetaScript { Sentido = sentido, TagSeta = tag, Balao = balao });
        return sr;
    }
}
