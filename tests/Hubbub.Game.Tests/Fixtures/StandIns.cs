using Hubbub.Engine;
using Hubbub.Engine.UI;

namespace Hubbub.Game.Tests.Fixtures;

/// <summary>
/// The screens of a test's scene, opened and closed by name on a screen stack under the canvas as
/// the client's are, from whatever templates the test registered under those names.
/// </summary>
public sealed class StandInScreens : Component, IGameScreens
{
    private ScreenStack? stack;

    public override void Awake()
    {
        stack = new ScreenStack(Scene!, Object);
        Scene!.SetSingle(stack);
        Scene.SetSingle<IGameScreens>(this);
    }

    public override void OnDestroy()
    {
        if (stack != null) Scene?.ClearSingle(stack);
        Scene?.ClearSingle<IGameScreens>(this);
    }

    public void OpenScreen(string name) => stack?.Push(new ScreenId(name));

    public void CloseScreen(string name) => stack?.Close(new ScreenId(name));
}

/// <summary>A score row that keeps the last scores it was shown.</summary>
public sealed class StandInScoreBoard : Component, IScoreBoard
{
    public List<long>? Scores { get; private set; }

    public void UpdateScores(List<long> scores) => Scores = [.. scores];
}

/// <summary>Who is signed in for a test; it makes itself the session of the scene it is given.</summary>
public sealed class StandInSession : IPlayerSession
{
    public StandInSession(Scene scene, long userId, string? token = null)
    {
        UserId = userId;
        Token = token;
        scene.SetSingle<IPlayerSession>(this);
    }

    public string? Token { get; set; }

    public long UserId { get; set; }
}
