namespace Hubbub.Client.App.Screens;

/// <summary>The texts of the reconnecting overlay.</summary>
public static class UIReconnectingTexts
{
    public const string Title = "网络开小差了，正在重新连接…";
    public const string Down = "已断开 {0} 秒";
    public const string Hint = "恢复后会自动追上进度";
    public const string Leave = "离开房间";

    /// <summary>The toast after the player left the room on purpose.</summary>
    public const string Left = "已离开房间";
}

/// <summary>"UIReconnecting": a dimmed layer over the game with a card: the title, the seconds down, and the leave button.</summary>
[TemplateSource]
public static class UIReconnectingTemplate
{
    public const string Name = "UIReconnecting";

    public static SceneObject Build()
    {
        var root = ScreenKit.Screen<UIReconnectingScreen>(Name, ScreenKit.Dim);
        ScreenKit.CardPanel(root, new Vector2(0, -10), new Vector2(820, 420));
        ScreenKit.Title(root, UIReconnectingTexts.Title, new Vector2(0, -140), 760, ScreenKit.Ink, ScreenKit.BodySize + 6);
        ScreenKit.Label(root, "txtDown", UIReconnectingViewModel.FormatDown(0), new Vector2(0, -50), new Vector2(760, 80), ScreenKit.TitleSize, ScreenKit.Secondary);
        ScreenKit.Hint(root, UIReconnectingTexts.Hint, new Vector2(0, 25), 760, ScreenKit.BodySize - 4);
        var logic = root.AddComponent<UIReconnectingLogic>();
        ScreenKit.Button(root, "btnLeave", UIReconnectingTexts.Leave, new Vector2(0, 125), new Vector2(320, 90), ScreenKit.Danger, logic.Leave);
        return root;
    }
}
