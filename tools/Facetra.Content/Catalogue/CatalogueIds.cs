namespace Facetra.Content.Catalogue;

/// <summary>Art ids the game names itself: the fixed art and the five opening arts of a first run.</summary>
public static class CatalogueIds
{
    public const string Fixed = "acQRMKfKWSatW9hN9gZW";
    public const string Opening0 = "IkGdDNNHtuWl4h5HKyjo";
    public const string Opening1 = "Q4vcyHMxOz3eu3F5zAwi";
    public const string Opening2 = "rmxPXEOMAZcME7vKEQxN";
    public const string Opening3 = "sR6eNG0JJ8PgMCZN3GuB";
    public const string Opening4 = "96958372-6431-47fb-a545-3f33aa835f63";
}
