using Hubbub.Client.Content;
using Hubbub.Engine.Presentation;

namespace Hubbub.Client.App.Screens;

/// <summary>The texts of the controls.</summary>
public static class UIPlayerControllerTexts
{
    public const string Settings = "设置";
}

/// <summary>
/// "UIPlayerController": the floating joystick over the left part of the canvas, a big jump
/// button and an attack button above it on the right, within reach of the thumbs. At rest the
/// ring and the buttons keep to a column on each side that the game's field is framed clear of
/// (see <see cref="PlayArea"/>); a thumb on the left half still brings the ring to where it lands.
/// The settings button sits in the top-right corner, in the HUD's band and the side column. While
/// the keyboard or a pad is in use the joystick and the two buttons fade out (<see cref="TouchControls"/>).
/// The connect and disconnect buttons of the room channel are there for testing and start hidden.
/// </summary>
[TemplateSource]
public static class UIPlayerControllerTemplate
{
    public const string Name = "UIPlayerController";

    /// <summary>Width of the column on each side of the canvas that the ring at rest and the buttons keep to.</summary>
    public const float SideColumn = 180;

    public static void Register(TemplateRegistry registry) => registry.Register(Name, Build);

    public static SceneObject Build()
    {
        var root = UiBuilder.Screen<UIPlayerControllerScreen>(Name);
        var stick = UiBuilder.Joystick(root, "Floating Joystick", new UiRect(new(0, 0.3f), new(0.5f, 1), new(0, 1), default, default), ringSize: 160);
        // The area starts at 0.3 of the canvas height: the ring rests at canvas (90, 600).
        stick.RestPosition = new System.Numerics.Vector2(SideColumn / 2, 600 - 0.3f * 720);
        stick.HideWhenReleased = false;

        var jump = UiBuilder.Button(root, "btnJump", UiRect.BottomRight(20, 40, 140, 140), "跳", UiTheme.Accent, fontSize: 48, cornerRadius: 0);
        MakeRound(jump.Object);
        var attack = UiBuilder.Button(root, "btnAttack", UiRect.BottomRight(35, 210, 110, 110), "攻击", UiTheme.Danger, fontSize: 32, cornerRadius: 0);
        MakeRound(attack.Object);

        UiBuilder.Button(root, "btnSettings", UiRect.TopRight(20, 14, 110, 60), UIPlayerControllerTexts.Settings, UiTheme.PanelDark.WithAlpha(0.85f), fontSize: 28);

        var connect = UiBuilder.Button(root, "btnConnect", UiRect.TopRight(20, 100, 120, 44), "连接", UiTheme.Secondary, fontSize: 22);
        connect.Object.SetActive(false);
        var disconnect = UiBuilder.Button(root, "btnDisconnect", UiRect.TopRight(20, 150, 120, 44), "断开", UiTheme.PanelDark, fontSize: 22);
        disconnect.Object.SetActive(false);

        root.AddComponent<TouchControls>();
        root.AddComponent<UIPLayerControllerLogic>();
        return root;
    }

    private static void MakeRound(SceneObject button)
    {
        var img = button.GetComponent<Image>()!;
        img.Shape = ShapeKind.Circle;
        img.Outline = new Color(1, 1, 1, 0.85f);
        img.OutlineWidth = 5;
        img.Color = img.Color.WithAlpha(0.88f);
    }
}
