/*
 * Lets tests call ToJson on a node, through CompositeVariableTests.Json.
 */
using ZelDB;

namespace ZelLib.Tests.DB;

internal static class JsonTestExtensions
{
    public static string ToJson(this IDataBase node) => CompositeVariableTests.Json(node);
}
