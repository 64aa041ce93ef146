/*
 * Says which part of a text's height sits at its object's y: Top hangs the text below it, Bottom
 * stands it above.
 */
namespace Engine;

public enum TextVerticalAlign { Top, Middle, Bottom }
