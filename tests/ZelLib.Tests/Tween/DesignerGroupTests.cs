/*
 * Checks the TweenPool operations behind designer-made groups: adding, playing and removing
 * groups, target paths, and the initial states applied before a play. Stage supplies a host, a
 * locked pool and a small hierarchy. A group owns child tweens through AddTween, while its
 * starting states live separately in the pool's InitialList and are tied to it by TargetTweenId.
 * Play writes those states first and then runs the children, which is what makes a replay start
 * from the same picture.
 */
using System.Numerics;
using Engine;
using ZelUtil.Tween;

namespace ZelLib.Tests.Tween;

public class DesignerGroupTests
{
    /// <summary>
    /// Hierarchy shared by the tests: Intro holds the pool and Panel, and Panel holds Box and
    /// Label. Target paths in the tests depend on these names.
    /// </summary>
    private sealed class Stage : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the host exists before the first
        /// scene object is created.
        /// </summary>
        public readonly HeadlessHost H = new(dt: 0.25f);
        public readonly TweenPool Pool;
        public readonly SceneObject Box;
        public readonly FakeGraphic Label;

        public Stage()
        {
            var root = new SceneObject("Intro");
            Pool = root.AddComponent<TweenPool>();
            Pool.IsLocked = true; // designer-made pools keep their models
            var panel = new SceneObject("Panel");
            panel.SetParent(root, false);
            Box = new SceneObject("Box");
            Box.SetParent(panel, false);
            Label = new SceneObject("Label").AddComponent<FakeGraphic>();
            Label.SceneObject.SetParent(panel, false);
        }

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void GroupReplaysFromItsInitialStatesEveryTime()
    {
        using var s = new Stage();
        s.Pool.AddGroup();
        var group = s.Pool.GetGroup(0);
        Assert.Equal("Group" + group.Id, group.Name);
        Assert.Equal(TweenType.Sequance, group.Type);
        Assert.EndsWith(",99", group.CallerInfo);
        Assert.StartsWith("AddGroup,", group.CallerInfo);

        var move = ZelTween.MoveLocal(s.Box, new Vector3(-5, 0, 0), new Vector3(5, 0, 0), 0.5f, s.Pool);
        // A plain value tween is retargeted by its type: as AlphaUIGraphic it writes only the
        // alpha, so the red set by the initial state survives to the end.
        var fade = ZelTween.Value(new Vector4(0, 0, 0, 0), new Vector4(0, 0, 0, 1), 0.5f, s.Pool).SetTargetObject(s.Label.SceneObject);
        fade.Type = TweenType.AlphaUIGraphic;
        s.Pool.AddTween(group, move);
        s.Pool.AddTween(group, fade);
        s.Pool.InitialList = new List<InitialInformations>
        {
            new()
            {
                // Links these states to the group; the pool finds them by this id, not by their
                // position in the list.
                TargetTweenId = group.Id,
                List =
                {
                    new InitialInformation { TargetObject = s.Box, Type = InitialType.LocalPosition, Value = new Vector4(-5, 0, 0, 0) },
                    new InitialInformation { TargetObject = s.Box, Type = InitialType.Scale, Value = new Vector4(2, 2, 1, 0) },
                    new InitialInformation { TargetObject = s.Label.SceneObject, Type = InitialType.UIColor, Value = new Vector4(1, 0, 0, 0) },
                    new InitialInformation { TargetObject = s.Label.SceneObject, Type = InitialType.UIText, StringValue = "Ready" },
                },
            },
        };

        // The first round leaves the box at x = 5 and the label opaque. The second therefore
        // passes only if Play restores the states, and only if the group's model outlives its
        // finished run.
        for (int play = 0; play < 2; play++)
        {
            s.Label.Text = "changed";
            group.Play();
            // Checked before any step, so the states have to be written inside Play itself.
            Assert.Equal(new Vector3(-5, 0, 0), s.Box.Transform.LocalPosition);
            Assert.Equal(new Vector3(2, 2, 1), s.Box.Transform.LocalScale);
            Assert.Equal(new Color(1, 0, 0, 0), s.Label.Color);
            Assert.Equal("Ready", s.Label.Text);
            // The group counts as destroyed once it has finished. The half-second tweens need
            // about two frames of 0.25; the limit of 20 stops a hang.
            Assert.True(s.H.StepUntil(() => group.IsDestroyed, 20));
            Assert.Equal(new Vector3(5, 0, 0), s.Box.Transform.LocalPosition);
            Assert.Equal(new Color(1, 0, 0, 1), s.Label.Color);
        }
    }

    [Fact]
    public void TargetPathsLeadBackToTheSameObject()
    {
        using var s = new Stage();
        // A path starts with the name of the pool's own object, so the pool itself is a path of
        // one name.
        Assert.Equal("Intro/Panel/Box", s.Pool.GetTargetPath(s.Box));
        Assert.Equal("Intro", s.Pool.GetTargetPath(s.Pool.SceneObject));
        // A null target and an object outside the pool's hierarchy are both answered alike,
        // without an exception.
        Assert.Equal("", s.Pool.GetTargetPath(null));
        Assert.Equal("", s.Pool.GetTargetPath(new SceneObject("Elsewhere")));
        Assert.Same(s.Box, s.Pool.GetTargetObject(s.Pool.GetTargetPath(s.Box)));
        Assert.Same(s.Label.SceneObject, s.Pool.GetTargetObject("Intro/Panel/Label"));
        // A broken link in the middle of the path gives null, although an object named Box exists
        // elsewhere in the tree.
        Assert.Null(s.Pool.GetTargetObject("Intro/Missing/Box"));
    }

    [Fact]
    public void RemoveGroupDropsItsIdStatesAndModels()
    {
        using var s = new Stage();
        s.Pool.AddGroup();
        s.Pool.AddGroup();
        var group = s.Pool.GetGroup(0);
        var child = ZelTween.Delay(1f, s.Pool);
        s.Pool.AddTween(group, child);
        // One entry for each group, so the test can tell that only the removed group's states go.
        s.Pool.InitialList = new List<InitialInformations>
        {
            new() { TargetTweenId = group.Id },
            new() { TargetTweenId = s.Pool.GetGroup(1).Id },
        };
        // Removing a group also takes its children out of TweenList, since nothing else would
        // refer to them.
        s.Pool.RemoveGroup(group);
        Assert.Single(s.Pool.GroupIdList!);
        Assert.Single(s.Pool.InitialList);
        Assert.DoesNotContain(group, s.Pool.TweenList!);
        Assert.DoesNotContain(child, s.Pool.TweenList!);
        // The remaining group has moved to index 0, so index 1 is now past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Pool.GetGroup(1));
    }

    [Fact]
    public void RemoveTweenTakesItOutOfNestedGroupsToo()
    {
        using var s = new Stage();
        var outer = ZelTween.Sequance(s.Pool);
        var inner = ZelTween.Spawn(s.Pool);
        var leaf = ZelTween.Delay(1f, s.Pool);
        s.Pool.AddChildTween(outer, inner);
        s.Pool.AddTween(inner, leaf);
        // The leaf hangs under inner, not directly under outer, so the removal has to search down
        // through the nested groups and then drop the leaf from the pool as well.
        s.Pool.RemoveTween(outer, leaf);
        Assert.Empty(inner.ChildDataList!);
        Assert.DoesNotContain(leaf, s.Pool.TweenList!);
    }

    [Fact]
    public void EditorOnlyOperationsRefuse()
    {
        using var s = new Stage();
        // The full message is compared, so rewording it breaks this test.
        Assert.Equal("[ZelTween] for Editor method", Assert.Throws<InvalidOperationException>(() => s.Pool.RefindAllTargetObject()).Message);
        Assert.Equal("[ZelTween] for Editor method", Assert.Throws<InvalidOperationException>(() => s.Pool.RefindTargetObject(ZelTween.Sequance(s.Pool))).Message);
    }

    [Fact]
    public void SizeAndAlphaStatesWriteTheRectAndKeepTheColour()
    {
        using var s = new Stage();
        // Size is written to a RectTransform, so the object has to be created with one.
        var panel = new SceneObject("Card", rect: true);
        new InitialInformation { TargetObject = panel, Type = InitialType.Size, Value = new Vector4(320, 80, 0, 0) }.Apply();
        Assert.Equal(new Vector2(320, 80), panel.RectTransform!.Size);
        s.Label.Color = new Color(0.1f, 0.2f, 0.3f, 1f);
        // The alpha is read from X, not from W as it is in a UIColor state; the other colour
        // channels stay as they were.
        new InitialInformation { TargetObject = s.Label.SceneObject, Type = InitialType.UIAlpha, Value = new Vector4(0.25f, 0, 0, 0) }.Apply();
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.25f), s.Label.Color);
        // A state whose target lacks the part fails clearly.
        Assert.Throws<InvalidOperationException>(() =>
            new InitialInformation { TargetObject = s.Box, Type = InitialType.UIColor }.Apply());
    }

    [Fact]
    public void EnableStateShowsAboveZero()
    {
        using var s = new Stage();
        // Enable also reads X: 0.5 is above zero and activates the box, and zero itself
        // deactivates it.
        var info = new InitialInformation { TargetObject = s.Box, Type = InitialType.Enable, Value = new Vector4(0.5f, 0, 0, 0) };
        s.Box.SetActive(false);
        info.Apply();
        Assert.True(s.Box.ActiveSelf);
        info.Value = Vector4.Zero;
        info.Apply();
        Assert.False(s.Box.ActiveSelf);
    }
}
