namespace Hubbub.Game;

/// <summary>Who is signed in, as far as a room and its games need to know.</summary>
public interface IPlayerSession
{
    /// <summary>The login token the room channel and REST requests carry; null before login.</summary>
    string? Token { get; }

    /// <summary>The signed-in user's id; 0 when nobody is signed in.</summary>
    long UserId { get; }
}

/// <summary>The screens a room and its games open and close by name.</summary>
public interface IGameScreens
{
    void OpenScreen(string name);

    void CloseScreen(string name);
}

/// <summary>The in-game score row that the scoring games refresh.</summary>
public interface IScoreBoard
{
    void UpdateScores(List<long> scores);
}

/// <summary>
/// What the game asks of the application around it. The client's managers keep themselves in
/// their scene as the session and the screens; a simulation with no application (the headless
/// simulator, the server) has neither, and then nobody is signed in and no screen opens.
/// </summary>
public static class GameShell
{
    /// <summary>The session of <paramref name="scene"/>, or null.</summary>
    public static IPlayerSession? SessionOf(Scene? scene) => scene?.GetSingle<IPlayerSession>();

    /// <summary>Opens the screen <paramref name="name"/> in <paramref name="scene"/>, when it has screens.</summary>
    public static void OpenUI(Scene? scene, string name) => scene?.GetSingle<IGameScreens>()?.OpenScreen(name);

    /// <summary>Closes the screen <paramref name="name"/> in <paramref name="scene"/>, when it has screens.</summary>
    public static void CloseUI(Scene? scene, string name) => scene?.GetSingle<IGameScreens>()?.CloseScreen(name);
}
