using Engine;
using Facetra.Shared;

namespace Facetra.Tests.LevelEditor;

/// <summary>The tools say a failed save in their own popup and words, one message at a time.</summary>
public class ToolSaveFailureNoticeTests
{
    // A failure that comes while the tools show a message, or while an operation under the dim layer
    // will say how it went, waits for them; then it is said once, in the tools' words.
    [Theory]
    [InlineData("message")]
    [InlineData("dimmed")]
    [InlineData("free")]
    public void AFailedSaveIsSaidInTheToolsPopupOnceItIsFree(string busy)
    {
        using var r = new EditorSceneRig();
        var p = r.Popup;
        if (busy == "message")
        {
            p.Confirm("Remove?", "OK", p.Close);
            p.Open();
        }
        if (busy == "dimmed") ZelUtil.UI.DimmedManager.Instance!.Enable();
        SaveFailures.Report(r.H.Host, "StageValue", new UnauthorizedAccessException("denied"));
        r.H.Step(3);
        if (busy != "free")
        {
            Assert.Equal(busy == "message" ? "Remove?" : "", r.PopupText);
            if (busy == "message") p.Close();
            else ZelUtil.UI.DimmedManager.Instance!.Disable();
            r.H.Step();
        }
        Assert.Equal(ToolSaveFailureNotice.HEAD, r.PopupText);
        Assert.Equal("Your arts: the data folder cannot be written.", p.subMessageText!.Value);
        p.Close();
        // Once a run: a later failure is in the log only.
        SaveFailures.Report(r.H.Host, "StageValue", new UnauthorizedAccessException("denied"));
        r.H.Step(3);
        Assert.Equal("", r.PopupText);
    }

    // A tool that said the failure in its own line leaves nothing to say, before or after the writer's report.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFailureAToolSaidItselfIsNotSaidAgain(bool reportFirst)
    {
        using var r = new EditorSceneRig();
        var p = r.Popup;
        p.Confirm("Not opened in the editor: the disk is full", "OK", p.Close);
        p.Open();
        if (reportFirst)
        {
            SaveFailures.Report(r.H.Host, "StageValue", new UnauthorizedAccessException("denied"));
            r.H.Step(2);
        }
        ToolSaveFailureNotice.SaidBy(r.Save);
        if (!reportFirst) SaveFailures.Report(r.H.Host, "StageValue", new UnauthorizedAccessException("denied"));
        r.H.Step(2);
        p.Close();
        r.H.Step(3);
        Assert.Equal("", r.PopupText);
    }
}
