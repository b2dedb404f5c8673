using System.Collections;
using Hubbub.Client.App.Audio;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Runtime;

namespace Hubbub.Client.App;

/// <summary>
/// The one facade through which every screen is opened and closed by name, and toasts are shown.
/// The screen stack lives on the scene object named "Canvas" (the facade's own object unless a
/// canvas is given).
/// </summary>
public class UIManagerTa : Component, IGameScreens
{
    /// <summary>Parent under which toasts are placed.</summary>
    public SceneObject? toastNode;

    /// <summary>The canvas the screens are created under; the facade's own object when not set.</summary>
    public SceneObject? canvas;

    /// <summary>The facade of the current scene (the first made while none was kept).</summary>
    public static UIManagerTa? Instance => Scene.Current?.GetSingle<UIManagerTa>();

    /// <summary>The current scene's screen stack (null before the facade exists).</summary>
    public static ScreenStack? Stack => Scene.Current?.GetSingle<ScreenStack>();

    public override void Awake()
    {
        if (Scene!.GetSingle<UIManagerTa>() == null)
        {
            Scene.SetSingle(this);
            Scene.SetSingle<IGameScreens>(this);
        }
        if (Scene.GetSingle<ScreenStack>() == null) Scene.SetSingle(new ScreenStack(Scene, canvas ?? Object));
        if (toastNode == null)
        {
            // Toasts get a layer of their own over the canvas, kept above every screen.
            toastNode = Scene.CreateObject("ToastLayer", canvas ?? Object);
            UiRect.Fill().ApplyTo(toastNode.AddComponent<RectTransform>());
        }
    }

    public override void Update()
    {
        if (toastNode != null && !toastNode.IsDestroyed && toastNode.Parent == (canvas ?? Object)) toastNode.SetAsLastSibling();
    }

    public override void Start()
    {
        // Pointer and typing reach the screens' widgets through the canvas's event system.
        var root = canvas ?? Object;
        if (root.GetComponent<UIEventSystem>() == null) root.AddComponent<UIEventSystem>();
        if (Scene!.GetSingle<GlobalManager>() is { isDebug: true }) return;
        OpenUI("UILogin");
    }

    public override void OnDestroy()
    {
        if (Scene == null) return;
        if (Scene.GetSingle<UIManagerTa>() == this)
        {
            Scene.SetSingle<UIManagerTa>(null);
            Scene.SetSingle<IGameScreens>(null);
            Scene.SetSingle<ScreenStack>(null);
        }
    }

    void IGameScreens.OpenScreen(string name) => OpenUI(name);

    void IGameScreens.CloseScreen(string name) => CloseUI(name);

    public static ScreenId CreateScreenId(string name) => new(name);

    public static void OpenUI(string name, IReadOnlyDictionary<string, object?>? data = null, Action<UIScreen>? pushed = null) =>
        Stack?.Push(CreateScreenId(name), data, pushed);

    public static void PopUI() => Stack?.Pop();

    public static void PopUiTo(string name, bool include, Action<ScreenId>? popped = null) =>
        Stack?.PopTo(CreateScreenId(name), include, popped);

    public static void CloseUI(string name) => Stack?.Close(CreateScreenId(name));

    public static void CloseAllUI() => Stack?.CloseAll();

    public static void HideAllUI() => Stack?.HideAll();

    public static void ShowAllUI() => Stack?.ShowAll();

    public static UIScreen? GetUI(string name) => Stack?.Get(CreateScreenId(name));

    public static void ShowToast(string message)
    {
        var instance = Instance;
        if (instance == null || instance.IsDestroyed || instance.Scene == null) return;
        AudioCues.Ui(instance.Scene, Cue.Toast);
        instance.StartCoroutine(instance.toast(message));
    }

    private IEnumerator toast(string message)
    {
        var request = Scene!.Templates.LoadAsync("toast");
        yield return request;
        if (request.Template == null) yield break;
        var obj = Scene.Instantiate(request.Template, toastNode ?? Object);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalScale = Vector3.One;
        var text = obj.FindChild("content")?.GetComponent<Text>();
        if (text == null)
        {
            Log.Warning("toast 模板缺少 content 文本");
            Scene.Destroy(obj);
            yield break;
        }
        text.Content = message;
        var rect = obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();
        int width = message.Length * text.FontSize + 35;
        int height = 50;
        rect.SizeDelta = new Vector2(width, height);
        yield return new WaitForSeconds(2);
        if (!obj.IsDestroyed) Scene.Destroy(obj);
    }
}
