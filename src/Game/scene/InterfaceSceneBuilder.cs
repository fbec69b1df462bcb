using System.Numerics;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Scene;

/// <summary>
/// Builds the interface canvas from one builder per screen, bottom to top: the home page, the privacy policy's page, the game page, the
/// popup layer, the extra-rotations page, the red packets' layer, the prize wheel and the top layer; then hands the interface
/// manager its pages.
/// </summary>
public static class InterfaceSceneBuilder
{
    public static InterfaceScene Build(World world)
    {
        var canvasObject = new SceneObject("Canvas");
        // Authored inactive and switched on when complete, so every component's creation sees its references set.
        canvasObject.SetActive(false);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvasObject.AddComponent<CanvasFix>();
        var ui = canvasObject.AddComponent<UiManager>();

        var home = HomeScreenBuilder.Build(canvasObject);
        var privacy = PrivacyPageBuilder.Build(canvasObject);
        var game = GameScreenBuilder.Build(canvasObject);
        var popups = PopupLayerBuilder.Build(canvasObject);
        var addRotate = AddRotatePageBuilder.Build(canvasObject);
        var redPackets = RedPacketPanelsBuilder.Build(canvasObject, game.Page);
        var wheel = PhoneWheelWindowBuilder.Build(canvasObject, game.Page.SceneObject);
        var top = TopLayerBuilder.Build(canvasObject);
        // The pause menu dims everything on the game page, the red-packet entry and the wheel button included.
        game.PauseMenu.Transform.SetAsLastSibling();

        ui.HomePage = home.Page;
        home.Page.PolicyPage = privacy.Page;
        ui.GamePage = game.Page;
        ui.Popup = popups.Layer;
        ui._addRotatePage = addRotate.Page;
        ui.DevMenu = top.DevMenu;
        var scene = new InterfaceScene
        {
            Canvas = canvas, Ui = ui, Home = home, Privacy = privacy, Game = game, Popups = popups, AddRotate = addRotate, RedPackets = redPackets,
            Wheel = wheel, Top = top,
        };
        GameDialogs.Register(world, scene);
        canvasObject.SetActive(true);
        return scene;
    }
}
