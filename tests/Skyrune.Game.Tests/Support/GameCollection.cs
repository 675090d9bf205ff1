namespace Skyrune.Game.Tests;

/// <summary>
/// GlobalScript is static, so every game test class joins this one collection and runs alone:
/// put <c>[Collection("Game")]</c> on the class.
/// </summary>
[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection
{
}
