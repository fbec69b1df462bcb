using BlockPuzzle.Engine;

/// <summary>A screen of the interface: shows and hides its own object and plays its "Show" state when it has an animator.</summary>
public class PageBase : Component
{
    public Animator _ani;

    protected override void OnCreate()
    {
        _ani = GetComponent<Animator>();
    }

    public virtual void Show()
    {
        SceneObject.SetActive(true);
        // Creation runs on first activation, so the animator lookup may only just have happened.
        _ani ??= GetComponent<Animator>();
        if (_ani != null && _ani.HasState("Show")) _ani.Play("Show", 0f);
    }

    public virtual void Hide()
    {
        SceneObject.SetActive(false);
    }
}
