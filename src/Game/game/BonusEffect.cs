using BlockPuzzle.Engine;
using BlockPuzzle.Game;

/// <summary>The banner shown for a clear ("不错!" … "无敌!", or the English ones), with its voice sound.</summary>
public class BonusEffect : Component
{
    public List<Sprite> BonusImgs = new();
    public List<Sprite> EnBonusImgs = new();
    public List<SoundInfor> Sounds = new();
    [NotCopied] public Animator _ani;
    public SpriteRenderer _render;
    /// <summary>Writes the banner's text (its sprite's name) over the ribbon.</summary>
    public WorldText _label;

    protected override void OnCreate() => _ani = GetComponent<Animator>();

    public void ShowBonus(int bonusIndex)
    {
        if (bonusIndex == 1) bonusIndex = World.Random.Next(0, 2);
        _ani?.Play("Play", 0f);
        var list = SystemLanguage.IsChinese(SystemLanguage.Current) ? BonusImgs : EnBonusImgs;
        if (_render != null && bonusIndex >= 0 && bonusIndex < list.Count)
        {
            _render.Sprite = list[bonusIndex];
            if (_label != null) _label.Text = list[bonusIndex].Name;
        }
        if (bonusIndex >= 0 && bonusIndex < Sounds.Count) SoundController.Instance?.PlaySoundEffect(Sounds[bonusIndex]);
    }
}
