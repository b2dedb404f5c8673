using System.Numerics;
using Hubbub.Client.Content;
using Hubbub.Engine;
using Hubbub.Engine.Content;

namespace Hubbub.Client.App.Screens;

/// <summary>The toast: a dark rounded strip with its "content" text, sized by the facade.</summary>
[TemplateSource]
public static class ToastTemplate
{
    public static void Register(TemplateRegistry registry) => registry.Register("toast", Build);

    public static SceneObject Build()
    {
        var root = ScreenKit.Panel(null, "toast", new Vector2(0, 240), new Vector2(300, 50), Hubbub.Engine.UI.Color.FromBytes(30, 30, 40, 220), 25);
        ScreenKit.Label(root, "content", "", Vector2.Zero, new Vector2(300, 50), 30, Hubbub.Engine.UI.Color.White);
        return root;
    }
}
