/*
 * Runs a line's BuildFormattedString into a fresh StringBuilder, so tests can reach that path as a
 * string.
 */
using Facetra.Game.Shared.Data;

namespace Facetra.Tests.Game;

internal static class LineValueTestExtensions
{
    public static string ToStringNode(this LineValue line)
    {
        var sb = new System.Text.StringBuilder();
        line.BuildFormattedString(sb, ZelDB.Storage.JsonConvertor.GetInstance());
        return sb.ToString();
    }
}
