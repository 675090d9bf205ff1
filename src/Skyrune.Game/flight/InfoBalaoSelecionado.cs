using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>One balloon skin: the stored picture name, the picture, and a collider width kept for the skin (not applied).</summary>
public sealed record InfoBalaoSelecionado(string NomeSprite, Sprite SpriteBalao, float SizeColider_X = 0.6f);
