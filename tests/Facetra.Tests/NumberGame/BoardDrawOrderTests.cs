/*
 * Compares the sorting orders that NumberBoardBuilder gives to the renderers of a number board.
 * One test climbs through the board's layers and ties the lowest and highest to the clip's range;
 * the other holds the board's pointer and line against ones built on their own. Both only read
 * values set at build time, so no frame is stepped.
 */
using System.Numerics;
using Engine;
using Facetra.Game.Shared.Controller;
using Facetra.NumberGame;
using Facetra.Scenes.NumberGame;

namespace Facetra.Tests.NumberGame;

/// <summary>The number board's draw order: art, hint lines, lines, points, then the pointer, all inside the board's clip.</summary>
public sealed class BoardDrawOrderTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the host exists before the board below is built.
    /// xUnit makes a new instance for each test, which gives each its own host and board.
    /// </summary>
    private readonly HeadlessHost h = new();
    private readonly Facetra.NumberGame.BoardController board = NumberBoardBuilder.Build(null, new Vector2(500, 500));

    public void Dispose() => h.Dispose();

    private LineController BoardLine => board.lineTemplate.GetComponent<LineController>()!;

    [Fact]
    public void EachPartDrawsAboveTheOneBeforeFromTheArtToThePointer()
    {
        var point = board.numberPointTemplate.GetComponent<NumberPointController>()!;
        // Listed from bottom to top. The loop compares neighbours only, so a new layer has to go
        // in at its drawing position.
        var parts = new (string Name, Renderer Renderer)[]
        {
            ("art", board.facetra.meshRenderer!),
            ("hint line", board.hintLineTemplate.GetComponent<LineRenderer>()!),
            ("line", BoardLine.line),
            ("cut icon", BoardLine.cutIcon.GetComponent<SpriteRenderer>()!),
            ("point glow", point.glowSprite),
            ("point disc", point.backSprite),
            ("completed star", point.completeSprite),
            ("point number", point.text),
            ("pointer", board.pointer.sprite),
        };
        for (int i = 1; i < parts.Length; i++)
        {
            var (below, above) = (parts[i - 1], parts[i]);
            Assert.True(below.Renderer.SortingOrder < above.Renderer.SortingOrder,
                $"{above.Name} at {above.Renderer.SortingOrder} is not above {below.Name} at {below.Renderer.SortingOrder}");
        }
        // The clip holds everything the board draws, no more.
        Assert.Equal(BoardClip.FirstOrder, parts[0].Renderer.SortingOrder);
        // With the strict climb above, matching both ends also places the parts between them
        // inside the clip's range.
        Assert.Equal(BoardClip.LastOrder, parts[^1].Renderer.SortingOrder);
    }

    [Fact]
    public void APointerOrALineBuiltAloneDrawsAtTheBoardsOrders()
    {
        Assert.Equal(board.pointer.sprite.SortingOrder, NumberBoardBuilder.Pointer().sprite.SortingOrder);
        var alone = NumberBoardBuilder.LineView();
        Assert.Equal(BoardLine.line.SortingOrder, alone.line.SortingOrder);
        Assert.Equal(BoardLine.cutIcon.GetComponent<SpriteRenderer>()!.SortingOrder, alone.cutIcon.GetComponent<SpriteRenderer>()!.SortingOrder);
    }
}
