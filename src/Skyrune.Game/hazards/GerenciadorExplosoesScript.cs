using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>Sets off a burst of 13 to 19 distinct explosions over the screen, then plays its own sound 1.5 s later.</summary>
public sealed class GerenciadorExplosoesScript : Component
{
    public bool Explodir;
    public ExplosaoScript[] Explosoes = Array.Empty<ExplosaoScript>();
    public AudioSource? ass;
    public float tempoSom;

    private readonly List<int> sorteados = new(32);

    /// <summary>The indices set off by the last detonation, in the order drawn.</summary>
    public IReadOnlyList<int> UltimosSorteados => sorteados;

    protected override void Start() => ass = GetComponent<AudioSource>();

    protected override void Update()
    {
        if (Explodir)
        {
            Scene.MainCamera?.Owner.GetComponent<TremeCameraScript>()?.Tremer();
            Explodir = false;
            var quantidade = Random.Range(13, 20);
            // The last entry is never drawn, so a short list can give fewer distinct indices than asked.
            var m = Explosoes.Length;
            quantidade = Math.Min(quantidade, Math.Max(m - 1, 0));
            sorteados.Clear();
            while (sorteados.Count < quantidade)
            {
                var i = Random.Range(0, m - 1);
                if (!sorteados.Contains(i)) sorteados.Add(i);
            }
            foreach (var i in sorteados) Explosoes[i].Explodir = true;
            tempoSom = Time.Now + 1.5f;
        }

        if (Time.Now > tempoSom && tempoSom != 0)
        {
            ass?.Play();
            tempoSom = 0;
        }
    }
}
