/*
 * Checks how an art's points become stars, and how a pool lends those stars out and takes them
 * back. Each constellation test builds a Scene, which holds a pool and a view under one UI root,
 * binds an art to the view, then compares the view's stars with the pool's counts. Bind takes one
 * star per point and Unbind returns them, so the counts are followed from one bind to the next.
 * The icon tests use no Scene and ask a ResourceManager component directly.
 */
using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.Scenes.Game.Shared;
using Facetra.Shared;
using Facetra.Shared.Data;
using Facetra.Tests.Game;
using TestSupport;

namespace Facetra.Tests.Shared;

/// <summary>Arts shown as constellations from the shared star pool, and the shared unlock icons.</summary>
public class ConstellationTests
{
    private static readonly Vector2 board = new(600, 600);

    private sealed class Scene : IDisposable
    {
        public readonly UiTestKit Kit = new();
        public readonly ConstellationStarPuller Pool;
        public readonly ConstellationController View;

        /// <summary>
        /// The pool has to exist before the view, which draws its stars from it. One frame passes
        /// before a test binds anything.
        /// </summary>
        public Scene()
        {
            Pool = ConstellationBuilder.BuildPuller(Kit.Root);
            View = ConstellationBuilder.BuildView(Kit.Root, Pool);
            Kit.H.Step();
        }

        /// <summary>Every star copy the pool has made, in use or not.</summary>
        public int Copies => Pool.UsingCount + Pool.FreeCount;

        public void Dispose() => Kit.Dispose();
    }

    /// <summary>
    /// Wraps the raw art in the entity that Bind takes and that carries the computed point list and
    /// fit scale.
    /// </summary>
    private static FacetraEntity<PointValue> processed(FacetraValue art) => new(art);

    [Fact]
    public void AnArtOfTwelvePointsGivesTwelveStarsOfRandomBrightnessAndSizeAtItsPointsFittedToTheBoard()
    {
        using var s = new Scene();
        // 300 x 200: wider than the square board, so the width fits: scale 2.
        var art = processed(Arts.Grid("grid", 3, 2));
        s.View.Bind(art, board);

        Assert.Equal(12, art.PointList.Count);
        Assert.Equal(2f, art.ScaleForViewAll);
        Assert.Equal(new Vector3(2, 2, 1), s.View.Transform.LocalScale);
        // The art's coordinates start at its minimum corner, so centring shifts the view by half
        // the scaled size: 300 x 2 / 2 = 300 and 200 x 2 / 2 = 200.
        Assert.Equal(new Vector2(-300, -200), new Vector2(s.View.Transform.LocalPosition.X, s.View.Transform.LocalPosition.Y));
        var stars = s.View.Stars;
        Assert.Equal(12, stars.Count);
        // Star i stands for point i, so the loop also holds the two lists to the same order.
        for (int i = 0; i < stars.Count; i++)
        {
            var star = stars[i];
            Assert.True(star.SceneObject.ActiveInHierarchy);
            Assert.Same(s.View.SceneObject, star.SceneObject.Parent);
            // Brightness lives in alpha alone; the colour stays pure white.
            Assert.InRange(star.Color.A, 0.5f, 1f);
            Assert.Equal((1f, 1f, 1f), (star.Color.R, star.Color.G, star.Color.B));
            var scale = star.Transform.LocalScale;
            Assert.Equal(scale.X, scale.Y);
            // The view's scale of 2 also enlarges its children, so the random size of 0.05 to 0.25
            // is divided by 2 to look the same for every art. The 1e-6 allows for float rounding.
            Assert.InRange(scale.X, 0.05f / 2f - 1e-6f, 0.25f / 2f + 1e-6f);
            var p = art.PointList[i];
            Assert.Equal(new Vector2(p.X, p.Y), new Vector2(star.Transform.LocalPosition.X, star.Transform.LocalPosition.Y));
        }
        // Twelve random draws are practically never all equal, so one distinct value means that
        // the randomness is lost.
        Assert.True(stars.Select(st => st.Color.A).Distinct().Count() > 1, "every star has the same brightness");
        Assert.True(stars.Select(st => st.Transform.LocalScale.X).Distinct().Count() > 1, "every star has the same size");
        // On screen the art spans the board about the view's parent's origin.
        var world = stars.Select(st => st.Transform.Position).ToArray();
        var parent = s.View.SceneObject.Parent!.Transform.Position;
        Assert.Equal(-300f, world.Min(w => w.X) - parent.X, 3);
        Assert.Equal(300f, world.Max(w => w.X) - parent.X, 3);
        Assert.Equal(-200f, world.Min(w => w.Y) - parent.Y, 3);
    }

    [Fact]
    public void UnbindReturnsEveryStarAndTheNextArtTakesThemFromThePoolUntilItNeedsMoreThanAHundred()
    {
        using var s = new Scene();
        // The pool starts empty. The first Bind creates the whole ready stock, although this art
        // uses only 12 of it.
        Assert.Equal(0, s.Copies);
        s.View.Bind(processed(Arts.Grid("grid", 3, 2)), board);
        Assert.Equal(ConstellationStarPuller.ReadyStarCount, s.Copies);
        // A copy is needed because Unbind empties the view's own list, and the returned stars are
        // inspected afterwards.
        var first = s.View.Stars.ToArray();

        s.View.Unbind();
        Assert.Empty(s.View.Stars);
        Assert.Equal(0, s.Pool.UsingCount);
        Assert.All(first, st =>
        {
            Assert.False(st.SceneObject.ActiveSelf);
            Assert.Same(s.Pool.SceneObject, st.SceneObject.Parent);
        });

        // 99 points: all from the ready copies.
        s.View.Bind(processed(Arts.Strip("strip", 33)), board);
        Assert.Equal(99, s.View.Stars.Count);
        Assert.Equal(ConstellationStarPuller.ReadyStarCount, s.Copies);
        // Equal counts alone would not show reuse; finding a star of the first art here does.
        Assert.Contains(first[0], s.View.Stars);
        s.View.Unbind();

        // 121 points: the pool makes 21 more.
        s.View.Bind(processed(Arts.Grid("big", 10, 10, 10)), board);
        Assert.Equal(121, s.View.Stars.Count);
        Assert.Equal(121, s.Copies);
        // A star handed out twice would still give the right list length, so identity is checked
        // too.
        Assert.Equal(121, s.View.Stars.Distinct().Count());
        Assert.All(s.View.Stars, st => Assert.True(st.SceneObject.ActiveInHierarchy));
    }

    [Fact]
    public void TwoViewsShareOnePoolWithoutSharingStars()
    {
        using var s = new Scene();
        var second = ConstellationBuilder.BuildView(s.Kit.Root, s.Pool);
        s.View.Bind(processed(Arts.Grid("grid", 3, 2)), board);
        second.Bind(processed(Arts.Diamond("diamond")), new Vector2(300, 300));
        Assert.Equal(12 + 5, s.Pool.UsingCount);
        Assert.Empty(s.View.Stars.Intersect(second.Stars));
        s.View.Unbind();
        Assert.Equal(5, s.Pool.UsingCount);
        // Returning the first view's stars must not pull the second view's stars back under the
        // pool.
        Assert.All(second.Stars, st => Assert.Same(second.SceneObject, st.SceneObject.Parent));
    }

    [Theory]
    [InlineData(UnlockType.None, "lock")]
    [InlineData(UnlockType.LevelCount, "lock")]
    [InlineData(UnlockType.StarPoint, "starPoint")]
    [InlineData(UnlockType.Ads, "ads")]
    public void ALockedArtShowsTheIconOfHowItOpens(UnlockType type, string icon)
    {
        using var kit = new UiTestKit();
        var resources = new SceneObject("ResourceManager").AddComponent<ResourceManager>();
        Assert.Equal(icon, resources.GetUnlockIcon(type).Name);
        // None yields the very same object as IconLock, not just one with an equal name.
        Assert.Same(resources.IconLock, resources.GetUnlockIcon(UnlockType.None));
        Assert.Same(resources, ResourceManager.Instance);
    }

    [Fact]
    public void IconsOutsideTheirEnumerationsAreNotImplemented()
    {
        using var kit = new UiTestKit();
        var resources = new SceneObject("ResourceManager").AddComponent<ResourceManager>();
        Assert.Equal("starPoint", resources.GetGoodsIcon(GoodsType.StarPoint).Name);
        Assert.Equal("ads", resources.GetGoodsIcon(GoodsType.Ads).Name);
        // The casts produce values with no icon, which must throw instead of falling back to the
        // lock.
        Assert.Throws<NotImplementedException>(() => resources.GetUnlockIcon((UnlockType)4));
        Assert.Throws<NotImplementedException>(() => resources.GetGoodsIcon((GoodsType)2));
    }
}
