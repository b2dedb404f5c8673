using Hubbub.Engine.Presentation;

namespace Hubbub.Client.Content;

/// <summary>
/// The "toast" template: a dark rounded pill in the lower middle of the canvas with its message
/// on the child "content" (font size 30). The facade sizes the pill to the message.
/// </summary>
[TemplateSource]
public static class ToastTemplate
{
    public const string Name = "toast";

    public static void Register(TemplateRegistry registry) => registry.Register(Name, Build);

    public static SceneObject Build()
    {
        var root = UiBuilder.Node(null, Name, UiRect.At(0.5f, 0.78f, 0, 0, 335, 50));
        root.GetComponent<RectTransform>()!.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        root.AddComponent(new Image
        {
            Color = new Color(0.12f, 0.1f, 0.2f, 0.86f),
            Shape = ShapeKind.RoundedRectangle,
            CornerRadius = 25,
            RaycastTarget = false,
        });
        var text = UiBuilder.Label(root, "content", UiRect.Fill(), "", 30, UiTheme.OnDark);
        text.Shadow = false;
        return root;
    }
}
