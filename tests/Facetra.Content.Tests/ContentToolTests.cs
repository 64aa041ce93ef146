/*
 * Tests the content tool at two levels. The parsing tests call ContentOptions.Parse in process and
 * look at its result or at the message of the ArgumentException it throws. The others start the
 * built program through ChildProgram.Run and judge it by exit code, standard output and standard
 * error, so they also cover how a refusal or an answer reaches the shell.
 */
using Engine;
using TestSupport;

namespace Facetra.Content.Tests;

/// <summary>The content tool's command line, parsed and as a program run from a shell.</summary>
public class ContentToolTests
{
    [Theory]
    [InlineData(new string[0], "build", null, null, null)]
    [InlineData(new[] { "check" }, "check", null, null, null)]
    [InlineData(new[] { "check", "--resources", "r" }, "check", "r", null, null)]
    [InlineData(new[] { "build", "--sheet", "s.png", "--only", "apple,tulip", "--resources", "r" }, "build", "r", "s.png", "apple|tulip")]
    [InlineData(new[] { "--only", "cat" }, "build", null, null, "cat")]
    public void ACommandAndItsOptionsAreRead(string[] args, string command, string? resources, string? sheet, string? only)
    {
        // The command falls back to build even when the first argument is an option, and options
        // not given stay null. Only is a list, joined here to compare as one string: "apple,tulip"
        // becomes "apple|tulip".
        var o = ContentOptions.Parse(args);
        Assert.Equal((command, resources, sheet, only), (o.Command, o.Resources, o.Sheet, o.Only == null ? null : string.Join('|', o.Only)));
        Assert.False(o.Help || o.Version);
    }

    /// <summary>
    /// The --sheet and --only options belong to build, so check refuses them as unknown. In the
    /// last case the word after --sheet is itself an option and is not taken as its value.
    /// </summary>
    [Theory]
    [InlineData(new[] { "check", "--bogus" }, "unknown option '--bogus' for check")]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus' for build")]
    [InlineData(new[] { "draw" }, "unknown command 'draw'")]
    [InlineData(new[] { "check", "--sheet", "s.png" }, "unknown option '--sheet' for check")]
    [InlineData(new[] { "check", "--only", "apple" }, "unknown option '--only' for check")]
    [InlineData(new[] { "build", "extra" }, "unexpected argument 'extra'")]
    [InlineData(new[] { "check", "--resources" }, "--resources needs a value")]
    [InlineData(new[] { "build", "--sheet", "--only", "a" }, "--sheet needs a value")]
    public void AnythingElseIsRefusedByName(string[] args, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => ContentOptions.Parse(args));
        Assert.Equal(message, e.Message);
    }

    [Theory]
    [InlineData("check", "--bogus")]
    [InlineData("draw")]
    public void TheProgramRefusesWhatItDoesNotKnowWithItsNameAndExitTwoBeforeDoingAnything(params string[] args)
    {
        var (code, output, error) = ChildProgram.Run("Facetra.Content", args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // Two arguments mean the option is at fault, one means the command, and the last argument
        // is the word refused.
        Assert.StartsWith($"unknown {(args.Length > 1 ? "option" : "command")} '{args[^1]}'", error);
        Assert.Contains(ContentOptions.Usage, error);
    }

    [Fact]
    public void HelpAndVersionAnswerOnTheOutputAndExitZero()
    {
        var help = ChildProgram.Run("Facetra.Content", "--help");
        // Comparing the whole tuple also demands an empty standard error.
        Assert.Equal((0, ContentOptions.Usage + "\n", ""), help);
        var version = ChildProgram.Run("Facetra.Content", "--version");
        Assert.Equal((0, "Facetra.Content " + ChildProgram.BuildVersion + "\n", ""), version);
        Assert.Matches(@"^\d+\.\d+\.\d+$", ChildProgram.BuildVersion);
    }

    [Fact]
    public void ABuildPrintsItsOwnLinesButNotThePictureLibrarysNotes()
    {
        using var dir = new TempFolder("facetra-content-tool");
        var resources = dir.PathOf("Resources");
        // The build runs on a copy, so whatever it writes under its resources leaves the shared
        // folder alone.
        foreach (var file in Directory.GetFiles(DataPaths.ResourcesPath, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(resources, Path.GetRelativePath(DataPaths.ResourcesPath, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var sheet = dir.PathOf("sheet.png");
        var (code, output, error) = ChildProgram.Run("Facetra.Content", "build", "--resources", resources, "--sheet", sheet, "--only", "apple");
        // The condition form is used so that a failure shows what the program printed.
        Assert.True(code == 0, output + error);
        Assert.True(File.Exists(sheet), "no contact sheet written");
        Assert.Contains("apple", output);
        Assert.DoesNotContain("INFO:", output + error);
    }
}
