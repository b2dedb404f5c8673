using Hubbub.Client.Content;
using Hubbub.Client.Net;
using Hubbub.Engine;
using Hubbub.Game.Room;

namespace Hubbub.Client.App;

/// <summary>
/// Builds the start scene: the three long-lived objects (the application manager, the screen
/// facade on the canvas, the room manager on the game root) over a scene whose templates are
/// the whole game's. The room manager's network side is the client's room channel.
/// </summary>
public static class ClientApp
{
    /// <summary>Registers the game's templates in <paramref name="scene"/> and creates the start scene's objects.</summary>
    public static void CreateStartScene(Scene scene, bool isDebug = false)
    {
        ClientContent.RegisterAll(scene.Templates);
        var global = new SceneObject("GlobalManager");
        global.AddComponent(new GlobalManager { isDebug = isDebug });
        scene.Add(global);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UIManagerTa>();
        scene.Add(canvas);
        var gameRoot = new SceneObject("GameRoot");
        gameRoot.AddComponent(new GameManager(rooms => new RoomChannel(rooms)));
        scene.Add(gameRoot);
    }
}
