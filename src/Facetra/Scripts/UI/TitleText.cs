using ZelUtil.UI;

namespace Facetra.UI;

/// <summary>
/// An art's or a diorama's title as the tools keep and show it. A title of only spaces is no
/// title: it is saved empty and shown as one that was never typed.
/// </summary>
public static class TitleText
{
    public const string UNTITLED = "(untitled)";

    public static bool IsEmpty(string? title) => string.IsNullOrWhiteSpace(title);

    /// <summary>What a typed title is saved as: empty when it holds only spaces, else as typed.</summary>
    public static string Typed(string? typed) => IsEmpty(typed) ? "" : typed!;

    /// <summary>The title, or <paramref name="ifEmpty"/> when there is none.</summary>
    public static string Shown(string? title, string ifEmpty = UNTITLED) => IsEmpty(title) ? ifEmpty : title!;

    /// <summary>The title as a message quotes it: shown, and cut to a quoted value's length.</summary>
    public static string Quoted(string? title, string ifEmpty = UNTITLED) => MessageText.Short(Shown(title, ifEmpty));
}
