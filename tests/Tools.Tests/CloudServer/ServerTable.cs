/*
 * Fixed descriptions of server tables, which tests hand to CloudFixture.Table to choose the key
 * and addresses a client table works with.
 */
using ZelDB.Storage;

namespace Tools.Tests.CloudServer;

/// <summary>What the game's side knows of one server table: its name, key and addresses.</summary>
public sealed record ServerTable(string Name, string PrimaryKey, string LoadPath, string SendKey, string SendPath, string DeletePath)
{
    /// <summary>
    /// Orders go as a list, since moving one row renumbers others and they must be accepted or
    /// refused together.
    /// </summary>
    public static readonly ServerTable StaticArtOrder = new("StaticArtOrderTable", "id",
        "/GetStaticArtOrder", WebStorage.SEND_RECORDS_URL, "/WriteStaticArtOrders", "/DeleteStaticArtOrders");
    /// <summary>
    /// Sent one record at a time, hence the singular send key.
    /// </summary>
    public static readonly ServerTable ArtOnServer = new("ArtOnServerTable", "artId",
        "/UserArtList", WebStorage.SEND_RECORD_URL, "/WriteUserArt", "/DeleteUserArts");
    public static readonly ServerTable DioramaOnServer = new("DioramaOnServerTable", "dioId",
        "/UserDioramaList", WebStorage.SEND_RECORD_URL, "/WriteUserDiorama", "/DeleteUserDioramas");
    /// <summary>
    /// Keyed by id, not dioId, and sent as a list.
    /// </summary>
    public static readonly ServerTable StaticDioramaOrder = new("StaticDioramaOrderTable", "id",
        "/GetStaticDioramaOrder", WebStorage.SEND_RECORDS_URL, "/WriteStaticDioramaOrders", "/DeleteStaticDioramaOrders");
}
