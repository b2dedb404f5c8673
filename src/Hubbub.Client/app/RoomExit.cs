using Hubbub.Engine.Platform;
using Hubbub.Game.Room;

namespace Hubbub.Client.App;

/// <summary>
/// The ways out of a room that did not end: home, when the room is gone, the seat is not ours
/// any more, the channel stayed down too long or the player left; the login screen, when the
/// room server no longer takes the token. Either way the room's game is removed and the room
/// forgotten, so that the player can match again at once.
/// </summary>
public static class RoomExit
{
    /// <summary>The room server answered that the room does not exist (404).</summary>
    public const string RoomGone = "房间已解散";

    /// <summary>The room server answered that the seat is not ours (403).</summary>
    public const string NotMember = "你已不在这个房间里了";

    /// <summary>The room channel stayed down longer than the client waits.</summary>
    public const string ConnectionLost = "与房间的连接已断开，请重新匹配";

    /// <summary>The room server no longer takes the token (401).</summary>
    public const string SignInAgain = "登录已失效，请重新登录";

    /// <summary>The account is banned: its sockets were closed, or a request was refused, for that.</summary>
    public const string Banned = "账号已被封禁";

    /// <summary>Leaves the room and returns to the home screen with <paramref name="toast"/>.</summary>
    public static void ToHome(string toast)
    {
        GameManager.Instance?.LeaveRoom();
        UIManagerTa.ShowAllUI();
        if (UIManagerTa.GetUI("UIHome") != null)
        {
            UIManagerTa.PopUiTo("UIHome", false);
        }
        else
        {
            UIManagerTa.CloseAllUI();
            UIManagerTa.OpenUI("UIHome");
        }
        UIManagerTa.ShowToast(toast);
    }

    /// <summary>Leaves the room, forgets the token and returns to the login screen with <paramref name="toast"/>.</summary>
    public static void ToLogin(string toast)
    {
        GameManager.Instance?.LeaveRoom();
        var global = GlobalManager.Instance();
        if (global != null) global.token = null;
        var prefs = PlatformServices.Of(Scene.Current).Preferences;
        if (prefs != null)
        {
            prefs.DeleteKey("token");
            prefs.Save();
        }
        UIManagerTa.ShowAllUI();
        UIManagerTa.CloseAllUI();
        UIManagerTa.OpenUI("UILogin");
        UIManagerTa.ShowToast(toast);
    }
}
