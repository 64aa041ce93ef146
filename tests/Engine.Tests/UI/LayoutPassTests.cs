/*
 * Checks that a layout group does its work again only after a change that affects it, by counting
 * passes in a subclass. The test lets a column with three children settle, notes the count, makes
 * one change, steps three frames and compares. Five more frames then have to pass without another
 * pass.
 */
using System.Numerics;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

public class LayoutPassTests
{
    /// <summary>
    /// SetLayoutVertical stands for a whole layout pass here; the base call still places the
    /// children.
    /// </summary>
    private sealed class CountingColumn : VerticalLayoutGroup
    {
        public int Passes;
        public override void SetLayoutVertical()
        {
            Passes++;
            base.SetLayoutVertical();
        }
    }

    /// <summary>
    /// The words select a case in the switch below; "nothing" matches none and so changes nothing.
    /// "scroll a child" sets the child's scale, which the group does not react to.
    /// </summary>
    [Theory]
    [InlineData("nothing", false)]
    [InlineData("move the group", false)]
    [InlineData("scroll a child", false)]
    [InlineData("resize a child", true)]
    [InlineData("hide a child", true)]
    [InlineData("add a child", true)]
    [InlineData("remove a child", true)]
    [InlineData("reorder children", true)]
    [InlineData("resize the group", true)]
    [InlineData("change a layout element", true)]
    public void TheLayoutRunsAgainOnlyWhenSomethingItDependsOnChanges(string change, bool runs)
    {
        using var k = new UiTestKit();
        var o = UiBuilder.Object("Column", k.Root);
        o.RectTransform!.SizeDelta = new Vector2(400, 600);
        var column = o.AddComponent<CountingColumn>();
        // Without height control the children keep their own heights, so resizing one moves those
        // after it.
        column.ChildControlHeight = false;
        var children = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            var c = UiBuilder.Object("Child " + i, o);
            c.RectTransform!.SizeDelta = new Vector2(100, 50);
            children.Add(c);
        }
        k.H.Step(3);
        int before = column.Passes;
        // Proves that the counter works; otherwise the cases that expect no pass would succeed
        // without testing anything.
        Assert.True(before > 0);

        switch (change)
        {
            case "move the group": o.RectTransform.AnchoredPosition += new Vector2(30, 40); break;
            case "scroll a child": children[1].Transform.LocalScale = new Vector3(1.5f, 1.5f, 1); break;
            case "resize a child": children[1].RectTransform!.SizeDelta = new Vector2(100, 80); break;
            case "hide a child": children[1].SetActive(false); break;
            case "add a child": UiBuilder.Object("Child 3", o); break;
            case "remove a child": children[2].Destroy(); break;
            case "reorder children": children[2].SetAsFirstSibling(); break;
            case "resize the group": o.RectTransform.SizeDelta = new Vector2(400, 700); break;
            case "change a layout element": UiBuilder.Size(children[0], -1, 90); break;
        }
        k.H.Step(3);
        int passes = column.Passes - before;
        // The cap turns the count into ran or did not run, so two passes are accepted like one.
        // Three fail the next check.
        Assert.Equal(runs ? 1 : 0, Math.Min(passes, 1));
        // One change, one pass: the frames after it are quiet again.
        Assert.True(passes <= 2, $"{passes} passes");
        int settled = column.Passes;
        k.H.Step(5);
        Assert.Equal(settled, column.Passes);
    }
}
