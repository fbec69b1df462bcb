using System.Numerics;
using BlockPuzzle.Engine;

/// <summary>Runs the puzzle: board, input loop, clearing, generation, game over and the rotation allowance.</summary>
public class GameController : Component
{
    public static GameController Instance;
    public static Action OnScoreChanged;
    public static Action OnBestScoreChanged;
    static int _score;

    static GameController()
    {
        World.WorldCreated += _ => { Instance = null; OnScoreChanged = null; OnBestScoreChanged = null; _score = 0; };
    }

    public bool isPause;
    public bool IsPlaying;
    public bool IsLock;
    public int showRewardCount;

    public static int Score
    {
        get => _score;
        set { _score = value; OnScoreChanged?.Invoke(); }
    }

    public static int BestScore
    {
        get => Preferences.GetInt("best_score", 0);
        set { Preferences.SetInt("best_score", value); OnBestScoreChanged?.Invoke(); }
    }

    public int NumRotate
    {
        get => Preferences.GetInt("num_rotate", 3);
        set => Preferences.SetInt("num_rotate", value);
    }

    protected override void OnCreate() => Instance = this;

    public void StartGame() { IsPlaying = true; Score = 0; }
    public void StopGame() { }
    public bool CheckEmptySet() => true;
    public bool CheckGamever() => false;
    public void ShowGameover() { IsPlaying = false; }
    public void AddMoreRotate(int number) => NumRotate = NumRotate + number;
    public void ShowTabTheBlockToRotate() { }
    public void HideTabTheBlockToRotate() { }
    public Vector3 GetMousePosition() => Vector3.Zero;
}
