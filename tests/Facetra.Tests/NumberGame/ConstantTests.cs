/*
 * Checks Constant from both of its sides: as a keyed sequence of text variables and through its
 * typed fields. The columns table is the expected list for the order test and for the write test,
 * so adding, removing or moving a column in Constant needs the same change here. The write test
 * puts a text in by key and reads it back through the typed field, which holds only if both reach
 * the same variable. Each test builds its own Constant, so nothing written in one case reaches
 * another.
 */
using Facetra.Shared.Data;

namespace Facetra.Tests.NumberGame;

/// <summary>The tunables' remote keys, their order and defaults, and how fetched texts reach them.</summary>
public class ConstantTests
{
    // In column order: the remote key, the default text, how the field reads it.
    private static readonly (string Key, string Default, Func<Constant, object> Field)[] columns =
    {
        ("ab_group", "None", c => c.ABGroup.AsString),
        ("InterstitialTime", "60", c => c.InterstitialTime.AsInt),
        ("RvInterstitialTime", "0", c => c.RvInterstitialTime.AsInt),
        ("ShowReviewCount", "20", c => c.ShowReviewCount.AsInt),
        ("FirstReviewSession", "5", c => c.FirstReviewSession.AsInt),
        ("QuickPlayLevelCount", "3", c => c.QuickPlayLevelCount.AsInt),
        ("IntersititalPassCount", "5", c => c.IntersititalPassCount.AsInt),
        ("DisplayConstellationOnList", "false", c => c.DisplayConstellationOnList.AsBool),
        ("OpenTutorialPopup", "true", c => c.OpenTutorialPopup.AsBool),
        ("TutorialButtonHideLevelCount", "20", c => c.TutorialButtonHideLevelCount.AsInt),
        ("IsFastReviewRequest", "false", c => c.IsFastReviewRequest.AsBool),
        ("RepairCrownMaxTime", "9", c => c.RepairCrownMaxTime.AsInt),
        ("ShowRepairCrownLevel", "5", c => c.ShowRepairCrownLevel.AsInt),
        ("Difficulty2LockCount", "4", c => c.Difficulty2LockCount.AsInt),
        ("Difficulty3LockCount", "7", c => c.Difficulty3LockCount.AsInt),
        ("EnableDifficulty", "false", c => c.EnableDifficulty.AsBool),
        ("FocedDifficulty3PointCount", "15", c => c.FocedDifficulty3PointCount.AsInt),
        ("EnableDoubleRewardLevel", "10", c => c.EnableDoubleRewardLevel.AsInt),
    };

    /// <summary>
    /// The rows hold delegates, which xUnit cannot serialise to list cases one by one, so each case
    /// carries only its row index.
    /// </summary>
    public static TheoryData<int> ColumnIndices => new(Enumerable.Range(0, columns.Length));

    /// <summary>
    /// bool.ToString() gives "True" or "False", while the column texts are lower case, so bools are
    /// spelled out here; an int such as 60 simply becomes "60".
    /// </summary>
    private static string text(object value) => value is bool b ? (b ? "true" : "false") : value.ToString()!;

    [Fact]
    public void EighteenColumnsUnderTheirRemoteKeysInOrderWithTheirDefaults()
    {
        var constant = new Constant();
        Assert.Equal(columns.Select(c => c.Key), constant.Select(kv => kv.Key));
        Assert.Equal(columns.Select(c => c.Default), constant.Select(kv => kv.Value.AsVariable!.AsString));
        // Reads the defaults again through the typed fields, so a default text that parses to
        // something else, or a field tied to a column with another default, shows up here.
        Assert.Equal(columns.Select(c => c.Default), columns.Select(c => text(c.Field(constant))));
    }

    [Theory]
    [MemberData(nameof(ColumnIndices))]
    public void AFetchedTextWrittenToAColumnIsWhatItsFieldReadsFromThenOn(int index)
    {
        var (key, value, field) = columns[index];
        var constant = new Constant();
        // Picks a text that the column's type accepts and that differs from its default: a bool is
        // flipped, "None" becomes "groupB", and numbers become 42, which no default in the table
        // equals.
        var changed = value switch { "true" => "false", "false" => "true", "None" => "groupB", _ => "42" };
        constant[key].AsVariable!.AsString = changed;
        Assert.Equal(changed, text(field(constant)));
        // Only that column moved.
        for (int i = 0; i < columns.Length; i++)
            if (i != index) Assert.Equal(columns[i].Default, text(columns[i].Field(constant)));
    }

    [Theory]
    [InlineData("QuickPlayLevelCount", "many")]
    [InlineData("EnableDifficulty", "yes")]
    public void ATextAColumnCannotTakeIsRefusedAndTheColumnKeepsItsValue(string key, string text)
    {
        var constant = new Constant();
        var before = constant[key].AsVariable!.AsString;
        // The assignment itself has to throw, whatever the exception type; the next check then
        // shows that the failed write left the old text in place.
        Assert.ThrowsAny<Exception>(() => constant[key].AsVariable!.AsString = text);
        Assert.Equal(before, constant[key].AsVariable!.AsString);
    }
}
