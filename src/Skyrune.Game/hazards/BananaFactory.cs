using System.Numerics;
using Skyrune.Engine;
using Skyrune.Game.Art;

namespace Skyrune.Game;

/// <summary>Makes the banana pickups that segment templates carry.</summary>
public static class BananaFactory
{
    public const string Tag = "Banana";
    public const float Raio = 0.2f;

    /// <summary>A banana object at a local position of a template: picture, trigger, pickup sound and the dynamite link.</summary>
    public static SceneObject? Criar(Vector2 localPosition)
    {
        var banana = new SceneObject("Banana", Tag) { LocalPosition = new Vector3(localPosition, 0) };
        banana.AddComponent(new SpriteRenderer(SceneryArt.BananaSprite, sortingOrder: 6));
        banana.AddComponent(new CircleCollider2D(Raio));
        banana.AddComponent(new AudioSource { Clip = SceneryAudio.BananaClip, Volume = 0.8f });
        banana.AddComponent(new BananaDinamiteScript());
        return banana;
    }
}
