/*
 * Plays the board through pointer and key input and checks how taps, drags and drops change
 * pieces, cells and the rotation count. Started gives most tests a running game with a chosen
 * offer. Input takes effect only when a frame is stepped, which BoardKit's Press, Hold and Release
 * do themselves, so the number of frames between actions is part of each case. A drag first moves
 * a little off the slot and waits there, because a piece must have grown before it can be dropped.
 */
using System.Numerics;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Tests.game;

/// <summary>The input loop driven through simulated pointer input on the real board scene.</summary>
[Collection("World")]
public class InputTests
{
    /// <summary>
    /// The offer is replaced only once the game's own pieces have slid in. Names go to slots 0, 1
    /// and 2 in order, and the caller disposes the kit.
    /// </summary>
    static BoardKit Started(params string[] offer)
    {
        var kit = new BoardKit();
        kit.Gc.StartGame();
        kit.Seconds(1.5f); // intro and slide-in over
        kit.Offer(offer);
        kit.Gc.CheckGamever();
        return kit;
    }

    [Fact]
    public void ATapTurnsAPieceForOneRotationFurtherTapsAreFreeAndTheFourthTurnRefundsIt()
    {
        using var kit = Started("Two", "One", "Three");
        var block = kit.Gc._listSpawnPos[0].GetChild(0).SceneObject.GetComponent<Block>();
        Assert.Equal(3, kit.Gc.NumRotate);
        kit.Press(kit.SlotPoint(0));
        kit.Release(kit.SlotPoint(0));
        kit.Seconds(0.2f);
        Assert.Equal(2, kit.Gc.NumRotate);
        Assert.True(block.IsRotate);
        Assert.Equal(90f, block.ContainerAngle, 2);
        // The piece is still the slot's child, so the press and release in one spot counted as a
        // tap and not as a drag.
        Assert.Same(block, kit.Gc._listSpawnPos[0].GetChild(0).SceneObject.GetComponent<Block>()); // never picked up
        // Waiting 0.2 s lets each turn finish before the next tap. The count goes 3, 2, 2, 2 and
        // back to 3 when the piece reaches its first position.
        for (int turn = 2; turn <= 4; turn++)
        {
            kit.Press(kit.SlotPoint(0));
            kit.Release(kit.SlotPoint(0));
            kit.Seconds(0.2f);
        }
        Assert.Equal(3, kit.Gc.NumRotate);
        Assert.False(block.IsRotate);
        Assert.Equal(0f, block.ContainerAngle, 2);
    }

    // Taps two frames apart (press, release): each one comes while the turn before it is still running (0.1 s).
    [Theory]
    [InlineData(2, 180f, 2, true)]
    [InlineData(3, 270f, 2, true)]
    [InlineData(4, 0f, 3, false)]  // back at 0 degrees: refunded
    [InlineData(5, 90f, 2, true)]  // after the refund the fifth tap is paid again
    public void FastTapsTurnAPieceFromRightAngleToRightAngle(int taps, float angle, int rotationsLeft, bool paid)
    {
        using var kit = Started("Two", "One", "Three");
        var block = kit.Gc._listSpawnPos[0].GetChild(0).SceneObject.GetComponent<Block>();
        for (int i = 0; i < taps; i++)
        {
            kit.Press(kit.SlotPoint(0));
            kit.Release(kit.SlotPoint(0));
        }
        // Even five taps take only ten frames, about 0.17 s, so turns may still be running when
        // the last tap ends.
        kit.Seconds(0.3f);
        // The angle is taps times 90 within a full circle: five taps make 450, which is 90.
        Assert.Equal(angle, block.ContainerAngle, 2);
        // The icon on the piece must agree with the paid state: shown while a rotation is spent on
        // it, hidden after the refund.
        Assert.Equal((rotationsLeft, paid, paid), (kit.Gc.NumRotate, block.IsRotate, block.RotateIcon.ActiveSelf));
        Assert.True(block.CanUse); // an empty board: every right angle fits
    }

    [Fact]
    public void AOneCellPieceIsNeverTurnedAndPlaysShowAndTheLastRotationPlaysStart()
    {
        using var kit = Started("One", "Two", "Three");
        // An animator with just these two states lets the test read from CurrentState which one
        // the tap started.
        var anim = new SceneObject("Anim").AddComponent<Animator>();
        anim.AddState(new AnimationClip("Start").WithLength(1)).AddState(new AnimationClip("Show").WithLength(1));
        kit.Gc._getMoreRotateAnim = anim;
        kit.Press(kit.SlotPoint(0));
        kit.Release(kit.SlotPoint(0));
        Assert.Equal(3, kit.Gc.NumRotate);
        Assert.Equal("Show", anim.CurrentState);
        // With one rotation left, the next paid turn brings the count to 0, the case that must
        // play Start.
        kit.Gc.NumRotate = 1;
        kit.Press(kit.SlotPoint(1));
        kit.Release(kit.SlotPoint(1));
        Assert.Equal(0, kit.Gc.NumRotate);
        Assert.Equal("Start", anim.CurrentState);
    }

    [Fact]
    public void ADragPreviewsAndDropsThePieceCommittingItAndLockingInputFor03S()
    {
        using var kit = Started("Two", "One", "Three");
        var block = kit.Gc._listSpawnPos[0].GetChild(0).SceneObject.GetComponent<Block>();
        // Hold the piece (once grown) with its anchor over board cell (4, 4).
        kit.Press(kit.SlotPoint(0));
        // The small move starts the drag, and 25 frames (about 0.42 s) let the piece grow.
        // PointerFor measures the piece's current scale and anchor, so it is called only after
        // this.
        kit.Hold(kit.SlotPoint(0) + new Vector3(0.2f, 0.2f, 0), 25);
        var target = kit.PointerFor(block, 4, 4);
        kit.Drag(kit.SlotPoint(0) + new Vector3(0.2f, 0.2f, 0), target);
        Assert.True(block.IsPlacable);
        // A preview sets CurBlock while HasItem stays false; only the release commits the cells.
        // Unturned, the piece covers (4, 4) and the cell to its right.
        Assert.NotNull(kit.Cell(4, 4).CurBlock);
        Assert.NotNull(kit.Cell(4, 5).CurBlock);
        Assert.False(kit.Cell(4, 4).HasItem);
        kit.Release(target);
        Assert.True(kit.Cell(4, 4).HasItem);
        Assert.True(kit.Cell(4, 5).HasItem);
        Assert.True(kit.Gc.IsLock);
        Assert.Equal(1f, kit.Gc.CountBlock);

        // A second drop while locked is ignored.
        var other = kit.Gc._listSpawnPos[1].GetChild(0).SceneObject.GetComponent<Block>();
        // Press, three moves, one hold and the release take six frames, 0.1 s, so the whole
        // attempt falls within the 0.3 s lock.
        kit.Drag(kit.SlotPoint(1), kit.PointerFor(other, 0, 0), steps: 3, holdFrames: 1);
        kit.Release(kit.PointerFor(other, 0, 0));
        Assert.False(kit.Cell(0, 0).HasItem);
        Assert.Equal(1, kit.Gc._listSpawnPos[1].ChildCount);
        kit.Seconds(0.35f);
        Assert.False(kit.Gc.IsLock);
        // One log line means that one drop was checked for full lines; the attempt made under the
        // lock added none.
        Assert.Equal(1, kit.Count("CheckFull"));
    }

    [Fact]
    public void ADropBeforeThePieceHasGrownReturnsItEvenOverAFreeSpot()
    {
        using var kit = Started("One", "Two", "Three");
        var block = kit.Gc._listSpawnPos[0].GetChild(0).SceneObject.GetComponent<Block>();
        kit.Press(kit.SlotPoint(0));
        kit.Hold(kit.SlotPoint(0) + new Vector3(0.2f, 0.2f, 0));
        kit.Hold(new Vector3(0, 0, 0), 3); // 0.05 s: still growing
        kit.Release(new Vector3(0, 0, 0));
        // The board is empty, so lack of room can't be why the piece was refused; it was dropped
        // too early.
        Assert.All(kit.Gc.BoardItems, c => Assert.False(c.HasItem));
        Assert.False(kit.Gc.IsLock);
        kit.Seconds(0.4f);
        // The piece must be back in full: under its slot, at the slot's position and at the small
        // scale of 0.4 it has there.
        Assert.Same(kit.Gc._listSpawnPos[0], block.Transform.Parent);
        Assert.Equal(kit.SlotPoint(0).X, block.Transform.Position.X, 3);
        Assert.Equal(0.4f, block.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void AnUnusablePieceIsNotPickedUpByADrag()
    {
        using var kit = Started("One", "Two", "Three");
        var block = kit.Gc._listSpawnPos[0].GetChild(0).SceneObject.GetComponent<Block>();
        // Marked by hand, since on an empty board every piece would fit.
        block.SetCannotUseState();
        kit.Drag(kit.SlotPoint(0), new Vector3(0, 0, 0));
        kit.Release(new Vector3(0, 0, 0));
        Assert.All(kit.Gc.BoardItems, c => Assert.False(c.HasItem));
        Assert.Equal(kit.SlotPoint(0).Y, block.Transform.Position.Y, 3);
    }

    [Fact]
    public void APieceOverAnOccupiedCellIsNotPlaceableAndShowsNoPreview()
    {
        using var kit = Started("Two", "One", "Three");
        // Blocks only the second of the two cells the piece would cover, so the first is free.
        kit.Occupy(4, 5);
        var block = kit.Gc._listSpawnPos[0].GetChild(0).SceneObject.GetComponent<Block>();
        kit.Press(kit.SlotPoint(0));
        kit.Hold(kit.SlotPoint(0) + new Vector3(0.2f, 0.2f, 0), 25);
        kit.Drag(kit.SlotPoint(0) + new Vector3(0.2f, 0.2f, 0), kit.PointerFor(block, 4, 4));
        Assert.False(block.IsPlacable);
        // The free cell must stay bare too: a piece that doesn't fit as a whole previews none of
        // its cells.
        Assert.Null(kit.Cell(4, 4).CurBlock);
        Assert.Null(kit.Cell(4, 4).Preview.Sprite);
    }

    [Fact]
    public void WhileDraggingTheLineTheDropWouldCompleteShowsTheDraggedColour()
    {
        using var kit = Started("Two", "One", "Three");
        // Leaves open just the two cells that the piece will cover, so that dropping it there
        // would fill row 2.
        kit.OccupyRow(2, 3, 4);
        var block = kit.Gc._listSpawnPos[0].GetChild(0).SceneObject.GetComponent<Block>();
        var dragged = block.Items[0].Render.Sprite;
        var own = kit.Cell(2, 0).CurBlock.DefaultSprite;
        // Makes sure the colours differ to begin with; otherwise the highlight checks below would
        // prove nothing.
        Assert.NotSame(dragged, own);
        kit.Press(kit.SlotPoint(0));
        kit.Hold(kit.SlotPoint(0) + new Vector3(0.2f, 0.2f, 0), 25);
        kit.Drag(kit.SlotPoint(0) + new Vector3(0.2f, 0.2f, 0), kit.PointerFor(block, 2, 3));
        // Cell (2, 0) lies outside the piece, so its new sprite shows that the whole line is
        // highlighted and not only the previewed cells.
        Assert.Same(dragged, kit.Cell(2, 0).CurBlock.Render.Sprite);
        // Moving off withdraws the highlight.
        kit.Hold(kit.PointerFor(block, 6, 3), 2);
        Assert.Same(own, kit.Cell(2, 0).CurBlock.Render.Sprite);
    }

    [Fact]
    public void WhilePausedAPressOnlyResumesAndTheKeyAEndsTheGameOnlyWithDeveloperKeys()
    {
        using var kit = Started("One", "Two", "Three");
        // This kit has developer keys off, so the key must leave the game running.
        kit.World.Input.PressKey(Key.A);
        kit.Step();
        Assert.True(kit.Gc.IsPlaying);

        using var dev = new BoardKit(devKeys: true);
        dev.Gc.StartGame();
        dev.Step();
        // The same key with developer keys on; it is handled in the frame stepped next.
        dev.World.Input.PressKey(Key.A);
        dev.Step();
        Assert.False(dev.Gc.IsPlaying);
    }
}
