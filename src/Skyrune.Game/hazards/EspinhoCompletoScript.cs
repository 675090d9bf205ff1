using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// The root of a course segment: its difficulty, the draw of its visible coins, and, outside the editor,
/// the removal of its selection frame.
/// </summary>
public sealed class EspinhoCompletoScript : Component
{
    public const string NomeFrame = "FrameSelecao";

    public int NivelDificuldade = 1;
    public List<SceneObject> lstCoins = new();

    // Reused by every redraw so a recycled segment allocates nothing.
    private List<EspinhoScript> espinhos = new();

    protected override void Start()
    {
        ConfiguraMoedas();
        if (!GlobalScript.ExibirFrameSelecaoEspinhoModoEditor && Owner.FindChild(NomeFrame) is { } frame)
            Scene.Destroy(frame);
    }

    protected override void Update()
    {
        if (!GlobalScript.ResetarMoedas) return;
        ConfiguraMoedas();
        GlobalScript.ResetarMoedas = false;
    }

    protected override Component CloneFor(SceneObject newOwner)
    {
        // A field-by-field copy would share the lists with the template and every other copy.
        var copia = (EspinhoCompletoScript)base.CloneFor(newOwner);
        copia.lstCoins = new List<SceneObject>();
        copia.espinhos = new List<EspinhoScript>();
        return copia;
    }

    /// <summary>Hides every coin of the segment, then shows a random few; the first coin is never among them.</summary>
    public void ConfiguraMoedas()
    {
        lstCoins.Clear();
        var filhos = Owner.Children;
        for (var i = 0; i < filhos.Count; i++)
        {
            var filho = filhos[i];
            if (!filho.Name.StartsWith("Coin", StringComparison.Ordinal)) continue;
            CoinScript.AtivarDesativar(filho, false);
            lstCoins.Add(filho);
        }
        var n = lstCoins.Count;
        if (n == 0) return;
        var k = Random.Range(0, n);
        for (var j = 0; j < k; j++)
            CoinScript.AtivarDesativar(lstCoins[Random.Range(1, n)], true);
    }

    /// <summary>
    /// Makes a parked copy fresh for a new place in the course: spikes back to their first angle and
    /// armed again (a crash may have disarmed them), bananas back, coins drawn again.
    /// </summary>
    internal void Reciclar()
    {
        espinhos.Clear();
        Owner.GetComponentsInChildren(espinhos);
        for (var i = 0; i < espinhos.Count; i++) espinhos[i].Rearmar();
        // A banana taken on the copy's last trip is hidden; a fresh place offers it again.
        var filhos = Owner.Children;
        for (var i = 0; i < filhos.Count; i++)
            if (filhos[i].Tag == BananaFactory.Tag && filhos[i].GetComponent<SpriteRenderer>() is { } banana) banana.Enabled = true;
        ConfiguraMoedas();
    }
}
