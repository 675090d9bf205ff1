namespace Skyrune.Game;
