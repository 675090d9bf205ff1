using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>A built-in player: types the nickname when asked, presses Play and flies.</summary>
public sealed class Autopilot
{
    private readonly Random rng;

    public Autopilot(int seed) => rng = new Random(seed);

    public void Feed(GameHost host, InputState.Writer input)
    {
        // Grows into a real pilot with the course; for now it only keeps the game moving.
        _ = rng;
    }
}
