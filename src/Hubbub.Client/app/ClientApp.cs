using Hubbub.Client.Ads;
using Hubbub.Client.Content;
using Hubbub.Client.Net;
using Hubbub.Game.Room;

namespace Hubbub.Client.App;

/// <summary>
/// Builds the start scene: the three long-lived objects (the application manager, the screen
/// facade on the canvas, the room manager on the game root) over a scene whose templates are
/// the whole game's. The room manager's network side is the client's room channel. What the host
/// gives the client (its <see cref="Platform.ClientSettings"/> and platform services) is in the
/// scene before: the managers read it when they wake.
/// </summary>
public static class ClientApp
{
    /// <summary>
    /// Registers the game's templates in <paramref name="scene"/> and creates the start scene's
    /// objects; <paramref name="adSdk"/> makes the advert SDK (the advert network's by default).
    /// </summary>
    public static void CreateStartScene(Scene scene, bool isDebug = false, Func<Scene, IRewardedVideoSdk>? adSdk = null)
    {
        ClientContent.RegisterAll(scene.Templates);
        var global = new SceneObject("GlobalManager");
        global.AddComponent(new GlobalManager { isDebug = isDebug, AdSdkFactory = adSdk ?? GlobalManager.DefaultAdSdk });
        scene.Add(global);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UIManagerTa>();
        scene.Add(canvas);
        var gameRoot = new SceneObject("GameRoot");
        gameRoot.AddComponent(new GameManager(rooms => new RoomChannel(rooms)));
        scene.Add(gameRoot);
    }
}
