using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>Makes the banana pickups that segment templates carry (placeholder until the dynamite lands).</summary>
public static class BananaFactory
{
    /// <summary>A banana object at a local position of a template, or null while bananas do not exist.</summary>
    public static SceneObject? Criar(Vector2 localPosition) => null;
}
