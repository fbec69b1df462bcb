/*
 * Checks the rules of the game on a real board scene that each test builds and disposes for
 * itself. A test fills cells directly instead of dragging pieces, calls one controller step such
 * as CheckFull, CreateThreeBlock or CheckGamever, and reads the score, the log lines or the pieces
 * in the slots. Some results are there when the call returns; scores, fades and countdowns need
 * simulated time, which the kit advances. The controller, score and preferences are reached
 * through statics, so the class belongs to the "World" collection, whose tests xUnit does not run
 * in parallel with each other.
 */
using System.Numerics;
using BlockPuzzle.Engine;
using vuko;

namespace BlockPuzzle.Game.Tests.game;

/// <summary>Clearing, scoring, generation and game over on the real board scene.</summary>
[Collection("World")]
public class RulesTests
{
    /// <summary>
    /// Gives a kit with a game already 1.5 simulated seconds under way. The caller owns it and
    /// disposes it; tests that need another seed or language build their own.
    /// </summary>
    static BoardKit Started()
    {
        var kit = new BoardKit();
        kit.Gc.StartGame();
        kit.Seconds(1.5f);
        return kit;
    }

    [Fact]
    public void OneRowScores100InTenStepsVanishingOutwardFromItsMiddleWithoutBonus()
    {
        using var kit = Started();
        kit.Offer("One", "One", "One");
        kit.OccupyRow(0);
        var items = Enumerable.Range(0, 10).Select(c => kit.Cell(0, c).CurBlock).ToList();
        var scores = new List<int>();
        GameController.OnScoreChanged += () => scores.Add(GameController.Score);
        GameController.Score = 0;
        // Setting the score to 0 may itself raise the event, so the list is emptied to hold only
        // the steps of the clear: 10, 20 and so on up to 100.
        scores.Clear();
        kit.Gc.CheckFull();
        kit.Seconds(1f);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => i * 10), scores);
        Assert.Equal(100, GameController.Score);
        Assert.Contains("SpawnBonusEffect1", kit.Lines);
    }

    /// <summary>
    /// The centre is put on column 0 rather than mid-row, so the delays grow along the row from
    /// zero. Column 5 lies 5 × 0.96 = 4.8 units away and starts to fade at 0.48 s, between the two
    /// looks at about 0.43 s and 0.53 s.
    /// </summary>
    [Fact]
    public void VanishingDelayIsTheDistanceFromTheCentreOverTen()
    {
        using var kit = Started();
        kit.OccupyRow(0);
        var probe = kit.Gc.RaycasCheckFulls[1]; // row 0
        var centre = kit.Cell(0, 0).Transform.Position;
        var near = kit.Cell(0, 0).CurBlock;
        var far = kit.Cell(0, 5).CurBlock; // 4.8 units away
        probe.ClearGround(centre);
        kit.Step(2);
        Assert.True(near.Render.Color.A < 1f); // fading from the first step
        kit.Seconds(0.4f);
        Assert.Equal(1f, far.Render.Color.A, 3); // not yet: 0.43 s in
        kit.Seconds(0.1f);
        Assert.True(far.Render.Color.A < 1f);
    }

    /// <summary>
    /// Each row gives 100 and the bonus comes once on top: 2 rows make 250, 3 make 400, 5 make 650.
    /// The banner number stops at 4, so five rows log SpawnBonusEffect4.
    /// </summary>
    [Theory]
    [InlineData(2, 50)]
    [InlineData(3, 100)]
    [InlineData(5, 150)]
    public void SeveralLinesAtOnceAddTheirBonusAndFiveLinesShowTheFourLineBanner(int rows, int bonus)
    {
        using var kit = Started();
        for (int r = 0; r < rows; r++) kit.OccupyRow(r);
        GameController.Score = 0;
        kit.Gc.CheckFull();
        kit.Seconds(1.5f);
        Assert.Equal(rows * 100 + bonus, GameController.Score);
        Assert.Contains("SpawnBonusEffect" + Math.Min(rows, 4), kit.Lines);
    }

    [Fact]
    public void TheBannerIsTheChineseOneForAChineseSystemAndTheEnglishOneOtherwise()
    {
        foreach (var (lang, text) in new[] { ("zh", "完美!"), ("en", "Amazing!") })
        {
            using var kit = new BoardKit(lang: lang);
            kit.Gc.StartGame();
            kit.Seconds(1.5f);
            for (int r = 0; r < 3; r++) kit.OccupyRow(r);
            kit.Gc.CheckFull(); // three lines: banner 3
            // The banner is looked up while it is on show, so this wait matters: it has to exist
            // by 0.45 s after the clear and not be gone yet.
            kit.Seconds(0.45f);
            var banner = kit.World.FindComponent<BonusEffect>();
            Assert.NotNull(banner);
            Assert.Equal(text, banner._render.Sprite.Name);
            Assert.Equal(text, banner._label.Text);
        }
    }

    /// <summary>
    /// Lines are counted, not calls: one CheckFull that finds two lines raises the totals by 2. The
    /// counts are read with no time stepped, so they must be stored before CheckFull returns.
    /// </summary>
    [Fact]
    public void TheFirstLineEverAsksForARedPacketAndThenEveryConfiguredCountAcrossGames()
    {
        using var kit = Started();
        kit.OccupyRow(0);
        kit.OccupyColumn(0);
        kit.Gc.CheckFull();
        // Crossing row and column: two evaluations, the first one the first line ever.
        Assert.Equal(1, Preferences.GetInt("First_Red_Show"));
        // The first line ever resets the counter; the second reaches the configured count (1) and resets it too.
        Assert.Equal(2, kit.Lines.Count(l => l == "触发1"));
        Assert.Equal(0, kit.Gc.triggerNum);
        Assert.Equal(2, kit.Gc.totalClearCount);
        Assert.Equal(2, Preferences.GetInt("totalClearCount"));
        Assert.Equal(2, Preferences.GetInt("stageClearCount"));
    }

    /// <summary>
    /// Most counts sit on either side of a step: 15 gives 0 but 16 gives 10, 45 gives 20 but 46
    /// gives 30, 60 gives 30 but 61 gives 35.
    /// </summary>
    [Fact]
    public void HardChanceFollowsTheTable()
    {
        foreach (var (count, point) in new[] { (0f, 0), (15f, 0), (16f, 10), (18f, 10), (31f, 20), (45f, 20), (46f, 30), (60f, 30), (61f, 35), (150f, 80), (153f, 90) })
            Assert.Equal(point, GameController.HardPointFor(count));
    }

    /// <summary>
    /// The choice is random, so five seeds are tried. The third slot is chosen without looking for
    /// a fit, which is why the placeable count is 2 and not 3.
    /// </summary>
    [Fact]
    public void OnAnEmptyBoardSlot0IsHardAndSlot1NormalBothCountedAndTheSetIsPlayable()
    {
        for (int seed = 1; seed <= 5; seed++)
        {
            using var kit = new BoardKit(seed);
            kit.Gc.StartGame();
            var blocks = kit.Gc._listSpawnPos.Select(s => s.GetChild(0).SceneObject.GetComponent<Block>()).ToList();
            Assert.True(kit.Gc.ListCreated[0].GetComponent<Block>().IsHard);
            Assert.False(kit.Gc.ListCreated[1].GetComponent<Block>().IsHard);
            Assert.Equal(2, kit.Gc.LastPlaceableCount);
            Assert.All(blocks, b => Assert.True(b.CanUse));
            Assert.Equal(kit.Gc.ListCreated[1].GetComponent<Block>().Items.Count, blocks[1].Items.Count);
            // Built cells are one board pitch apart at full size.
            var b1 = blocks[1];
            if (b1.Items.Count > 1)
            {
                // Pieces in the slots are scaled, so the distance is divided by the scale to get
                // full board size. Side neighbours are then 0.96 apart; diagonal ones are 0.96 ×
                // √2, about 1.36, which the second condition below lets through.
                float d = Vector3.Distance(b1.Items[0].Transform.Position, b1.Items[1].Transform.Position) / b1.Transform.LossyScale.X;
                Assert.True(Math.Abs(d - 0.96f) < 0.01f || d > 1.3f, $"pitch {d}");
            }
        }
    }

    [Fact]
    public void TheSameSeedOffersTheSameSets()
    {
        // The first kit is disposed before the second is built, so equal names can only come from
        // the seed and not from a shared world.
        string Offer(int seed)
        {
            using var kit = new BoardKit(seed);
            kit.Gc.StartGame();
            return string.Join(",", kit.Gc.ListCreated.Select(t => t.Name));
        }
        Assert.Equal(Offer(7), Offer(7));
    }

    [Fact]
    public void WhenNoHardShapeFitsSlot0StillShowsOneAndOnlySlot1Counts()
    {
        using var kit = Started();
        // Leave only scattered single holes: no hard shape fits, a one-cell shape does.
        for (int r = 0; r < 10; r++)
            for (int c = 0; c < 10; c++)
                if ((r + c) % 2 == 0 && !kit.Cell(r, c).HasItem) kit.Occupy(r, c);
        // The opening set is taken out first, so that the slots hold only the set made below.
        foreach (var slot in kit.Scene.Slots)
            while (slot.ChildCount > 0) BlockPool.Pool.Despawn(slot.GetChild(0));
        // With the one-cell shape as the only ordinary one, slot 1 is sure to find a fit in the
        // single holes. It adds the 1 to the count, and the game goes on.
        kit.Gc.BlocksPrefabs = new List<Template> { kit.Shape("One") };
        kit.Gc.CreateThreeBlock();
        Assert.True(kit.Gc.ListCreated[0].GetComponent<Block>().IsHard);
        Assert.Equal(1, kit.Gc.LastPlaceableCount);
        Assert.True(kit.Gc.IsPlaying);
    }

    /// <summary>
    /// The cells are filled directly and no CheckFull runs, so the full rows stay and block each
    /// shape. No time is stepped after CreateThreeBlock, so the game has to be over when that call
    /// returns.
    /// </summary>
    [Fact]
    public void WhenNothingFitsTheSetIsShownAndGameOverStartsAtOnce()
    {
        using var kit = Started();
        for (int r = 0; r < 10; r++) for (int c = 0; c < 10; c++) if (!kit.Cell(r, c).HasItem) kit.Occupy(r, c);
        foreach (var slot in kit.Scene.Slots)
            while (slot.ChildCount > 0) BlockPool.Pool.Despawn(slot.GetChild(0));
        kit.Gc.CreateThreeBlock();
        Assert.All(kit.Scene.Slots, s => Assert.Equal(1, s.ChildCount));
        Assert.Equal(0, kit.Gc.LastPlaceableCount);
        Assert.False(kit.Gc.IsPlaying);
    }

    [Fact]
    public void APieceThatFitsOnlyTurnedIsDimmedWithItsArrowAndWithNoRotationLeftOpensThePage()
    {
        using var kit = Started();
        // Only vertical room: columns full except column 9 rows 0..1.
        for (int r = 0; r < 10; r++) for (int c = 0; c < 10; c++) if (!(c == 9 && r < 2)) kit.Occupy(r, c);
        var blocks = kit.Offer("Two", null, null);
        // The result 2 marks a piece that fits only after a turn. The angle is still 0 afterwards:
        // trying the turns must not leave the piece turned.
        Assert.Equal(2, kit.Gc.CheckAbleBlock(blocks[0], 2));
        Assert.Equal(0f, blocks[0].ContainerAngle);
        // Not game over, since a turn would still make the piece fit, but the piece cannot be used
        // as it lies.
        Assert.False(kit.Gc.CheckGamever());
        Assert.False(blocks[0].CanUse);
        Assert.True(blocks[0].RotateAnim.ActiveSelf);
        Assert.True(kit.Gc._theHiddenBlockCanBeRotated.ActiveSelf);

        // The page is built by hand and hidden before the check, so finding it active afterwards
        // shows that CheckGamever opened it through UiManager.Instance.
        var page = new SceneObject("AddRotatePage").AddComponent<AddRotatePage>();
        page.SceneObject.SetActive(false);
        var uiObject = new SceneObject("Ui");
        uiObject.SetActive(false);
        var ui = uiObject.AddComponent<UiManager>();
        ui._addRotatePage = page;
        UiManager.Instance = ui;
        kit.Gc.NumRotate = 0;
        kit.Gc.CheckGamever();
        Assert.True(page.SceneObject.ActiveSelf);
        // Unanswered, the page ends the game after five seconds.
        kit.Seconds(4.5f);
        Assert.True(kit.Gc.IsPlaying);
        kit.Seconds(0.6f);
        Assert.False(kit.Gc.IsPlaying);
        Assert.False(page.SceneObject.ActiveSelf);
    }
}
