/*
 * Selects how a sprite's area is filled; Box, being zero, is the enum's default.
 */
namespace Engine;

public enum SpriteShape { Box, RoundedBox, Circle, Ring, Star, Triangle, Polygon, Custom, Glow }
