using BlockPuzzle.Engine;

/// <summary>A toggle button for sound effects or for music; the switch it flips is kept in the preferences.</summary>
public sealed class ButtonSound : Component
{
    public Image _img;
    public Sprite OnSprite;
    public Sprite OffSprite;
    public bool _isButtonSound;

    bool _started;

    protected override void OnStart()
    {
        _started = true;
        GetComponent<Button>()?.AddClickAction(OnClick);
        ShowState();
    }

    protected override void OnEnabled()
    {
        // The first activation is handled by the start hook.
        if (_started && GameController.Instance != null) ShowState();
    }

    bool IsOn => _isButtonSound ? SoundController.IsSoundOn : SoundController.IsMusicOn;

    void ShowState()
    {
        if (_img == null) return;
        _img.Sprite = IsOn ? OnSprite : OffSprite;
        _img.SetNativeSize();
    }

    public void OnClick()
    {
        if (_isButtonSound)
        {
            SoundController.IsSoundOn = !SoundController.IsSoundOn;
        }
        else
        {
            SoundController.IsMusicOn = !SoundController.IsMusicOn;
            var sound = SoundController.Instance;
            if (sound != null)
            {
                if (SoundController.IsMusicOn) sound.PlayBackgroundMusic(null);
                else sound.StopBackgroundMusic();
            }
        }
        SoundController.StoreSwitches();
        ShowState();
    }
}
