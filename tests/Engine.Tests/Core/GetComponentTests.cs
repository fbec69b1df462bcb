namespace BlockPuzzle.Engine.Tests.Core;

/// <summary>GetComponent remembers its last answer; adding, removing and destroying components must still be seen.</summary>
[Collection("World")]
public class GetComponentTests
{
    class Marker : Component { }
    sealed class OtherMarker : Marker { }

    [Fact]
    public void AnswersFollowAddedAndDestroyedComponentsAfterARememberedAnswer()
    {
        World.Create();
        var o = new SceneObject("o");
        Assert.Null(o.GetComponent<Marker>());
        var second = o.AddComponent<OtherMarker>();
        Assert.Same(second, o.GetComponent<Marker>()); // a remembered miss does not hide a new component
        Assert.Same(second, o.GetComponent<OtherMarker>());
        var third = o.AddComponent<Marker>();
        Assert.Same(second, o.GetComponent<Marker>()); // still the first in order
        second.Destroy();
        Assert.Same(third, o.GetComponent<Marker>()); // the remembered one is gone: the next in order
        Assert.Null(o.GetComponent<OtherMarker>());
        World.Current.Step(1f / 60f);
        Assert.Same(third, o.GetComponent<Marker>());
        third.Destroy();
        World.Current.Step(1f / 60f);
        Assert.Null(o.GetComponent<Marker>());
    }
}
