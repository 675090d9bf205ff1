namespace Skyrune.Engine.Raylib;
