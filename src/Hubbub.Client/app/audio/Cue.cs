namespace Hubbub.Client.App.Audio;

/// <summary>The sounds the game makes, each named after what it marks.</summary>
public enum Cue
{
    Jump,
    Shot,
    Hit,
    Death,
    CandyGood,
    CandyBad,
    BombPassed,
    BombExploded,
    BlockWarning,
    BlockVanished,
    Spring,
    ClockTick,
    GameWon,
    GameLost,
    ButtonPress,
    Toast,
    MatchFound,
}

/// <summary>The music loops: one for the menus, one for a game.</summary>
public enum MusicLoop
{
    None,
    Menu,
    Play,
}

/// <summary>Where cues go: the window's mixer, or a recorder in tests.</summary>
public interface ICueOutput
{
    /// <summary>Plays <paramref name="cue"/> once; <paramref name="own"/> when it concerns this client's own player (or is no player's), which plays it louder than another player's.</summary>
    void Play(Cue cue, bool own);

    /// <summary>The loop that should be heard now; called every frame, so a repeat of the same loop changes nothing.</summary>
    void Music(MusicLoop loop);
}
