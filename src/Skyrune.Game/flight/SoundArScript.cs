using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>The wind: one looping sound for the whole program, its pitch rising with the fan force.</summary>
public sealed class SoundArScript : Component
{
    public const string Tag = "SoundAr";

    public float Max = 2f;
    public AudioSource? ass;

    protected override void Start()
    {
        Owner.DontDestroyOnLoad();
        ass = GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        if (ass != null) ass.Pitch = MathF.Max(GlobalScript.ForcaInteruptor, 0f) * Max;
    }
}
