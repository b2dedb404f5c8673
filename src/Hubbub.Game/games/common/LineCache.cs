namespace Hubbub.Game.Games;

/// <summary>
/// Log lines of the games that name a player, a block or a state: the same few lines come back
/// all game long, so each is formatted once per key and then reused, and a frame that logs one
/// allocates nothing. The table is bounded; keys beyond it are formatted every time, which is only
/// slower, never different. Shared by every game in the process (a line depends on its key only),
/// so a second game starts warm; safe across threads.
/// </summary>
internal sealed class LineCache<TKey> where TKey : IEquatable<TKey>
{
    private readonly object gate = new();
    private readonly TKey[] keys;
    private readonly string[] lines;
    private int count;

    public LineCache(int capacity)
    {
        keys = new TKey[capacity];
        lines = new string[capacity];
    }

    /// <summary>The line of <paramref name="key"/>, made by <paramref name="make"/> the first time.</summary>
    public string Get<TState>(TKey key, TState state, Func<TKey, TState, string> make)
    {
        lock (gate)
        {
            for (var i = 0; i < count; i++)
            {
                if (keys[i].Equals(key)) return lines[i];
            }
        }
        var line = make(key, state);
        lock (gate)
        {
            if (count < keys.Length)
            {
                keys[count] = key;
                lines[count] = line;
                count++;
            }
        }
        return line;
    }
}
