/*
 * Steps the tips bubble through its rise in a NotificationKit world and reads back position,
 * visibility and text. Building the view leaves it hidden; a Show call places it below the centre,
 * and stepping the kit moves it up until it hides itself. The last test covers the canvas and what
 * a second Build does to the first view.
 */
using System.Numerics;
using BlockPuzzle.Engine;
using vuko;

namespace BlockPuzzle.Game.Tests.ui.notification;

[Collection("World")]
public class BubbleTests
{
    [Fact]
    public void TheBubbleRisesFromAFifthBelowToAQuarterAboveInTwoSecondsThenHides()
    {
        using var kit = new NotificationKit();
        kit.World.Screen.Width = 540;
        // 962 divides evenly by neither 5 nor 4, so floating-point division would give 192.4 and
        // 240.5 and fail.
        kit.World.Screen.Height = 962; // integer division: 192 and 240
        var bubble = BubbleView.Build();
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), bubble.tipsBG.Transform.LocalScale);
        Assert.False(bubble.tipsBG.Enabled);
        Assert.False(bubble.tipsText.SceneObject.ActiveSelf);

        bubble.ShowNoEnoughMoney();
        Assert.Equal("金币不足", bubble.tipsText.Content);
        Assert.Equal(-192f, bubble.tipsBG.Transform.LocalPosition.Y);
        Assert.True(bubble.tipsBG.Enabled && bubble.tipsText.SceneObject.ActiveSelf);

        kit.Step(1.9f, 0.02f);
        Assert.True(bubble.tipsBG.Enabled);
        kit.Step(0.2f, 0.02f);
        Assert.Equal(240f, bubble.tipsBG.Transform.LocalPosition.Y, 3);
        Assert.False(bubble.tipsBG.Enabled);
        Assert.False(bubble.tipsText.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ASecondBubbleMidRiseStartsOverAndIsNotCutShortByTheFirst()
    {
        using var kit = new NotificationKit();
        var bubble = BubbleView.Build();
        bubble.ShowTips("one");
        kit.Step(1.5f, 0.02f);
        bubble.ShowTips("two");
        Assert.Equal(-(1920 / 5), bubble.tipsBG.Transform.LocalPosition.Y);
        // The first rise had 0.5 seconds left, so if it were still running it would have hidden
        // the bubble by now.
        kit.Step(1f, 0.02f); // past the first rise's end
        Assert.True(bubble.tipsBG.Enabled);
        Assert.Equal("two", bubble.tipsText.Content);
        Assert.InRange(bubble.tipsBG.Transform.LocalPosition.Y, -384f + 1, 480f - 1);
        kit.Step(1.1f, 0.02f);
        Assert.False(bubble.tipsBG.Enabled);
    }

    [Fact]
    public void TheBubbleCanvasIsInScreenPixelsAboveTheScreens()
    {
        using var kit = new NotificationKit();
        kit.World.Screen.Width = 540;
        kit.World.Screen.Height = 960;
        var bubble = BubbleView.Build();
        var canvas = bubble.GetComponent<Canvas>();
        kit.World.Step(0.02f);
        Assert.Equal(1f, canvas.ScaleFactor);
        Assert.Equal(BubbleView.SortingOrder, canvas.SortingOrder);
        var again = BubbleView.Build();
        Assert.Same(again, BubbleManager.Instance);
        // Building again replaces the view: the manager points to the new one and the old object
        // is destroyed.
        Assert.True(bubble.SceneObject.IsDestroyed);
    }
}
