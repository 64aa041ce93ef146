using Facetra.Admin;
using Facetra.Game.Shared.Data;

namespace Facetra.Tests.Admin;

/// <summary>Which other row of an order is the row itself: its copy on the server, never a row that only shares its lack of an id.</summary>
public class OrderRowIdentityTests
{
    // Id and upload key of the row, then of the other row, and whether the other is the row.
    public static TheoryData<string, string, string, string, bool> Pairs => new()
    {
        { "k1", "", "k1", "", true },
        { "k1", "u1", "k2", "u1", false },
        { "", "u1", "", "u1", true },
        { "", "u1", "", "u2", false },
        { "", "u1", "k1", "", false },
        { "", "", "", "", false },
        { "", "", "k1", "", false },
        { "", "", "", "u1", false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void ARowIsTheOtherByItsIdOrWithoutOneByItsUploadKey(string id, string upload, string otherId, string otherUpload, bool same) =>
        Assert.Equal(same, StaticArtOrderEditController.IsSameRow(id, upload, otherId, otherUpload));

    [Fact]
    public void TwoNewRowsWithNeitherIdNorUploadKeyNamingOneArtOrDioramaAreADuplicate()
    {
        using var f = new AdminFixture();
        var other = new ArtOrderValue { ArtId = { AsString = "kite" }, Order = { AsInt = 1 } };
        var row = new ArtOrderValue();
        Assert.Equal("The art kite is in the order already, as No. 1.", StaticArtOrderEditController.ArtIdProblem([other, row], row, "kite"));
        var otherDiorama = new DioramaOrderValue { DioramaId = { AsString = "pond" }, Order = { AsInt = 2 } };
        var diorama = new DioramaOrderValue();
        Assert.Equal("The diorama pond is in the order already, as No. 2.",
            StaticDioramaOrderEditController.DioramaIdProblem([otherDiorama, diorama], diorama, "pond"));
    }
}
