namespace Facetra.CloudServer;

/// <summary>
/// One of the four tables the server keeps, with the paths that load, write and delete it.
/// Only these fixed descriptors name SQL tables; nothing from a request ever does. On an order
/// table, <paramref name="NamedColumn"/> is the member naming a row's art or diorama (a
/// <paramref name="NamedThing"/>), which no two rows of the table may name.
/// </summary>
public sealed record CloudTable(
    string Name,
    string SqlName,
    string PrimaryKey,
    bool SortedByOrder,
    bool NeedsAdminPassword,
    string LoadPath,
    string WritePath,
    bool WritesMany,
    string DeletePath,
    bool StampsCreationTime = false,
    string? NamedColumn = null,
    string NamedThing = "")
{
    /// <summary>The member holding a record's creation time, in seconds since 1970, on the tables that stamp it.</summary>
    public const string CreationTimeColumn = "ct";

    /// <summary>
    /// The member holding a record's revision: 1 on its first write, one more on each write after.
    /// A writer sends back the revision it read; a record whose revision moved on since is not written over.
    /// </summary>
    public const string RevisionColumn = "rv";

    /// <summary>
    /// The member an older server kept a record's upload key in, inside its text, and an older tool
    /// sent it in: a text there is moved beside the row, never stored or served in the text.
    /// </summary>
    public const string UploadKeyColumn = "uk";

    /// <summary>
    /// The request header holding the upload key a tool gave each record it sends without its key,
    /// and the count it raises with every send: a record sent again without its key but with the
    /// same upload key is the record the first send made. The revision alone decides whether a send
    /// may write over a row; the count only tells a late earlier send's refusal from another one.
    /// See <see cref="UploadKeys"/>.
    /// </summary>
    public const string UploadKeyHeader = "Upload-Key";

    /// <summary>The longest upload key taken.</summary>
    public const int MaxUploadKeyLength = 128;

    /// <summary>The column the order tables are sorted by.</summary>
    public const string OrderColumn = "order";

    public static readonly CloudTable StaticArtOrder = new(
        "StaticArtOrder", "static_art_order", "id", SortedByOrder: true, NeedsAdminPassword: true,
        "/GetStaticArtOrder", "/WriteStaticArtOrders", WritesMany: true, "/DeleteStaticArtOrders",
        NamedColumn: "artId", NamedThing: "art");

    public static readonly CloudTable UserArt = new(
        "UserArt", "user_art", "artId", SortedByOrder: false, NeedsAdminPassword: false,
        "/UserArtList", "/WriteUserArt", WritesMany: false, "/DeleteUserArts", StampsCreationTime: true);

    public static readonly CloudTable UserDiorama = new(
        "UserDiorama", "user_diorama", "dioId", SortedByOrder: false, NeedsAdminPassword: false,
        "/UserDioramaList", "/WriteUserDiorama", WritesMany: false, "/DeleteUserDioramas", StampsCreationTime: true);

    public static readonly CloudTable StaticDioramaOrder = new(
        "StaticDioramaOrder", "static_diorama_order", "id", SortedByOrder: true, NeedsAdminPassword: true,
        "/GetStaticDioramaOrder", "/WriteStaticDioramaOrders", WritesMany: true, "/DeleteStaticDioramaOrders",
        NamedColumn: "dioramaId", NamedThing: "diorama");

    public static IReadOnlyList<CloudTable> All { get; } = new[] { StaticArtOrder, UserArt, UserDiorama, StaticDioramaOrder };
}
