namespace Skyrune.Engine;
