namespace Engine;

/// <summary>
/// A key going down or up. <see cref="ButtonsBefore"/> places it among the frame's button changes:
/// that many of them came before it, so a key and a click keep the order they were made in.
/// </summary>
public readonly record struct KeyChange(Key Key, bool Down, int ButtonsBefore);
