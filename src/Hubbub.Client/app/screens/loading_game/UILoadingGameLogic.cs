/*
 * Loads the current game's template and places it in the scene while showing a percentage. The
 * load coroutine starts the request and waits for it; meanwhile Update copies the request's
 * progress into the view model, whose binding writes the text.
 */
using System.Collections;
using Hubbub.Engine;
using Hubbub.Engine.Content;
using Hubbub.Engine.Platform;
using Hubbub.Engine.UI;
using Hubbub.Game.Room;

namespace Hubbub.Client.App.Screens;

/// <summary>The loading screen: loads the current game's template with a percentage, places it under the game root, then steps aside.</summary>
public class UILoadingGameLogic : UIView
{
    private UILoadingGameViewModel viewModel = null!;
    private Text? txtProgress;
    /// <summary>
    /// Null until the coroutine has issued the request, which is why Update checks it.
    /// </summary>
    private LoadRequest? reqLoad;
    private SceneObject? gameRoot;

    public UILoadingGameViewModel ViewModel => viewModel;

    public override void Awake()
    {
        viewModel = new UILoadingGameViewModel();
        txtProgress = Scene!.Find("txtProgress")?.GetComponent<Text>();
        gameRoot = Scene.Find("GameRoot");
        DataContext = viewModel;
        if (txtProgress != null) Bind(txtProgress, nameof(UILoadingGameViewModel.LoadProgress), v => UILoadingGameViewModel.FormatPercent(v is float f ? f : 0f));
    }

    public override void Start() => StartCoroutine(load());

    public override void Update()
    {
        if (reqLoad != null && !reqLoad.IsDone) viewModel.LoadProgress = reqLoad.Progress;
    }

    private IEnumerator load()
    {
        if (GameManager.Instance?.CurGame == null)
        {
            Log.Warning("加载失败，当前没有游戏");
            // Waits one step and then reads CurGame again below, so a game set in the meantime is
            // still loaded.
            yield return null;
        }
        var game = GameManager.Instance?.CurGame;
        if (game == null)
        {
            // Opened with no game to load (the home screen's test action): step aside.
            UIManagerTa.CloseUI("UILoadingGame");
            yield break;
        }
        // The name serves as both folder and file: "abc" gives "Prefabs/abc/abc".
        reqLoad = Scene!.Templates.LoadAsync(string.Format("Prefabs/{0}/{0}", game.prefabName));
        yield return reqLoad;
        if (reqLoad.Template == null) yield break;
        Scene.Instantiate(reqLoad.Template, gameRoot);
        // No yield separates these two calls, so the second still runs although the first closes
        // the screen that owns this coroutine.
        UIManagerTa.CloseUI("UILoadingGame");
        UIManagerTa.HideAllUI();
    }
}
