/*
 * Says which part of a text's width sits at its object's x: Left starts the text there, Right ends
 * it there.
 */
namespace Engine;

public enum TextAlign { Left, Center, Right }
