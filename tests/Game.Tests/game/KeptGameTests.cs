using System.Numerics;
using System.Text.Json;
using BlockPuzzle.Engine;
using BlockPuzzle.Game.Scene;
using BlockPuzzle.Game.Tests.ui;

namespace BlockPuzzle.Game.Tests.game;

/// <summary>
/// Nothing the player did is forgotten: a game left or closed is kept and continued as it was, its best score stays
/// a record, and a game that is over or replaced by a new one is not offered again.
/// </summary>
[Collection("World")]
public sealed class KeptGameTests : IDisposable
{
    ScreensKit _kit;
    readonly List<(string Text, LogKind Kind)> _lines = new();

    public void Dispose() => _kit?.Dispose();

    GameController Gc => GameController.Instance;
    BoardSetup Board => new(GameScene.Board);

    /// <summary>A run of the game; with the preferences of an earlier run it is that player's next start.</summary>
    void Run(IPreferenceStore preferences = null)
    {
        _kit?.Dispose();
        _kit = new ScreensKit(lang: "en", preferences: preferences, onLog: (m, k) => _lines.Add((m, k)));
    }

    /// <summary>The window closes: the run ends, and its preferences are what the next run finds.</summary>
    IPreferenceStore Close()
    {
        _kit.World.Quit();
        return Preferences.Store;
    }

    static string Json(SavedGame game) => JsonSerializer.Serialize(game);

    // ---- the pointer on the board, in world units ----
    Vector2 Screen(Vector3 world) => _kit.World.Camera.WorldToScreen(world);
    void Press(Vector3 at) { _kit.World.Input.SetPointer(Screen(at), true); _kit.Step(); }
    void Hold(Vector3 at, int frames = 1) { for (int i = 0; i < frames; i++) { _kit.World.Input.SetPointer(Screen(at), true); _kit.Step(); } }
    void Release(Vector3 at) { _kit.World.Input.SetPointer(Screen(at), false); _kit.Step(); }
    Vector3 Slot(int k) => GameScene.Board.Slots[k].Position;

    void TapPiece(int slot)
    {
        Press(Slot(slot));
        Release(Slot(slot));
        _kit.Seconds(0.2f);
    }

    /// <summary>Drags the piece of a slot so that its first cell lands on board cell (row, col), and lets go.</summary>
    void Drop(int slot, int row, int col)
    {
        var block = GameScene.Board.Slots[slot].GetChild(0).SceneObject.GetComponent<Block>();
        var from = Slot(slot) + new Vector3(0.2f, 0.2f, 0);
        Press(Slot(slot));
        Hold(from, 25);
        float s = block.Transform.LossyScale.X;
        var anchor = (block.Items[0].Transform.Position - block.Transform.Position) / s;
        var to = Board.Cell(row, col).Transform.Position - anchor - Gc._moveOffset;
        for (int i = 1; i <= 10; i++) Hold(Vector3.Lerp(from, to, i / 10f));
        Hold(to, 25);
        Release(to);
    }

    /// <summary>A game under way with something of everything: cells with a star, a turned piece, a score, rotations spent.</summary>
    void PlayAWhile()
    {
        _kit.StartFromHome();
        _kit.Seconds(1);
        Board.Occupy(9, 0);
        Board.Occupy(9, 1, star: true);
        Board.Occupy(4, 4);
        Board.Offer("L", null, "T");
        TapPiece(0);
        Assert.True(GameScene.Board.Slots[0].GetChild(0).SceneObject.GetComponent<Block>().IsRotate);
        GameController.Score = 120;
        Gc.CountBlock = 7;
    }

    [Fact]
    public void AGameClosedWithItsWindowIsOfferedAtTheNextStartAndContinuesAsItWas()
    {
        Run();
        PlayAWhile();
        var before = Json(Gc.Snapshot());
        var store = Close();

        Run(store);
        var home = _kit.Ui.Home;
        Assert.True(home.Continue.SceneObject.ActiveInHierarchy);
        Assert.Equal("Score 120", home.Page.ContinueScore.Content);
        Assert.Equal("NEW GAME", home.Page.PlayLabel.Content);
        _kit.Tap(home.Continue);

        Assert.True(_kit.Ui.Game.Page.SceneObject.ActiveSelf);
        Assert.True(Gc.IsPlaying);
        Assert.Equal(before, Json(Gc.Snapshot()));
        Assert.Equal(2, Gc.NumRotate);
        Assert.Equal("2", _kit.Ui.Game.RotateCounter.Content);
        Assert.True(Board.Cell(9, 1).HasStar);
        var turned = GameScene.Board.Slots[0].GetChild(0).SceneObject.GetComponent<Block>();
        Assert.True(turned.IsRotate && turned.RotateIcon.ActiveSelf);
        Assert.Equal(0, GameScene.Board.Slots[1].ChildCount);

        // The continued game plays on: a second tap on the turned piece is free, a drop commits.
        TapPiece(0);
        Assert.Equal(2, Gc.NumRotate);
        _kit.Seconds(1);
        int cells = Gc.BoardItems.Count(c => c.HasItem);
        Drop(2, 0, 1);
        _kit.Seconds(0.5f);
        Assert.Equal(cells + 4, Gc.BoardItems.Count(c => c.HasItem));
    }

    [Fact]
    public void PauseHomeKeepsTheGameAndANewGameDropsIt()
    {
        Run();
        PlayAWhile();
        UiManager.Instance.Popup.ShowPausePopup();
        _kit.Tap(_kit.Ui.Popups.PauseHome);
        Assert.True(_kit.Ui.Home.Continue.SceneObject.ActiveInHierarchy);
        Assert.False(_kit.Ui.Home.Page.Motif.ActiveSelf);

        _kit.Tap(_kit.Ui.Home.Play);
        Assert.Equal(0, GameController.Score);
        Assert.DoesNotContain(Gc.BoardItems, c => c.HasItem);
        UiManager.Instance.Popup.ShowPausePopup();
        _kit.Tap(_kit.Ui.Popups.Restart); // a restart replaces the game too
        Gc.ShowGameover();
        _kit.Seconds(2.5f);
        _kit.Tap(_kit.Ui.Popups.GameoverHome);
        Assert.False(_kit.Ui.Home.Continue.SceneObject.ActiveInHierarchy);
        Assert.True(_kit.Ui.Home.Page.Motif.ActiveSelf);
        Assert.Equal("PLAY", _kit.Ui.Home.Page.PlayLabel.Content);
    }

    [Fact]
    public void AGameThatEndsIsNotKept()
    {
        Run();
        _kit.StartFromHome();
        _kit.Seconds(1);
        Gc.ShowGameover();
        Assert.False(GameController.HasSavedGame);
        Assert.False(Preferences.HasKey(SavedGame.PreferenceKey));
        Run(Close());
        Assert.False(_kit.Ui.Home.Continue.SceneObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("home")]
    [InlineData("restart")]
    [InlineData("close")]
    public void ARecordTheCrownShowedStaysOneWhenTheGameIsLeftAndALowerGameIsNoNewBest(string leave)
    {
        Run();
        Preferences.SetInt("best_score", 200);
        _kit.StartFromHome();
        GameController.Score = 500;
        _kit.Seconds(0.5f);
        Assert.Equal("500", _kit.Ui.Game.Page.TxtBestScore.Content); // the crown shows the record
        switch (leave)
        {
            case "home":
                UiManager.Instance.Popup.ShowPausePopup();
                _kit.Tap(_kit.Ui.Popups.PauseHome);
                _kit.Tap(_kit.Ui.Home.Play);
                break;
            case "restart":
                UiManager.Instance.Popup.ShowPausePopup();
                _kit.Tap(_kit.Ui.Popups.Restart);
                break;
            default:
                Run(Close());
                _kit.Tap(_kit.Ui.Home.Play);
                break;
        }
        Assert.Equal(500, GameController.BestScore);

        GameController.Score = 300;
        Gc.ShowGameover();
        _kit.Seconds(2.5f);
        Assert.True(_kit.Ui.Popups.Gameover.SceneObject.ActiveInHierarchy);
        Assert.False(_kit.Ui.Popups.Layer.breakRewordEffect.ActiveSelf);
        Assert.Equal(500, GameController.BestScore);
        Assert.Equal("500", _kit.Ui.Popups.Gameover.TxtBestScore.Content);
    }

    [Fact]
    public void ClosingJustAfterALineWasFilledKeepsTheClearAndItsPoints()
    {
        Run();
        _kit.StartFromHome();
        _kit.Seconds(1);
        Board.Offer("Two", "One", null);
        Board.OccupyAllBut((r, c) => r != 2 || c is 3 or 4);
        GameController.Score = 40;
        Drop(0, 2, 3);
        // The window closes at once: the step after the drop has not run, the row's cells have not vanished.
        Assert.True(Gc.IsLock);
        Run(Close());

        _kit.Tap(_kit.Ui.Home.Continue);
        Assert.Equal(140, GameController.Score); // ten cells of the cleared row
        Assert.DoesNotContain(Gc.BoardItems, c => c.HasItem);
        Assert.Equal(1, GameScene.Board.Slots[1].ChildCount);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"Version\":2,\"Pieces\":[{\"Slot\":0,\"Shape\":\"L\",\"Decorations\":[-1,-1,-1,-1]}]}")]
    [InlineData("{\"Version\":1,\"Board\":[{\"Row\":10,\"Column\":0}],\"Pieces\":[{\"Slot\":0,\"Shape\":\"L\",\"Decorations\":[-1,-1,-1,-1]}]}")]
    [InlineData("{\"Version\":1,\"Pieces\":[]}")]
    public void AKeptGameThatCannotBeReadIsDroppedAndNotOffered(string text)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(PrivacyConsent.PreferenceKey, 1);
        store.SetString(SavedGame.PreferenceKey, text);
        Run(store);
        Assert.False(_kit.Ui.Home.Continue.SceneObject.ActiveInHierarchy);
        Assert.False(store.HasKey(SavedGame.PreferenceKey));
        Assert.Contains(_lines, l => l.Kind == LogKind.Warning && l.Text.StartsWith("kept game unreadable ("));
    }

    [Fact]
    public void AKeptGameWhosePiecesThisGameDoesNotHaveStartsANewGameInstead()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(PrivacyConsent.PreferenceKey, 1);
        store.SetString(SavedGame.PreferenceKey,
            "{\"Version\":1,\"Score\":900,\"NumRotate\":1,\"Board\":[],\"Pieces\":[{\"Slot\":0,\"Shape\":\"Hexagon\",\"Colour\":0,\"Decorations\":[-1]}]}");
        Run(store);
        _kit.Tap(_kit.Ui.Home.Continue);
        Assert.True(Gc.IsPlaying);
        Assert.Equal(0, GameController.Score);
        Assert.Equal(3, Gc.NumRotate);
        Assert.Equal(900, GameController.BestScore); // the kept game's score was reached
        Assert.Contains(_lines, l => l.Text == "kept game does not match the pieces of this game; a new game starts");
    }
}
