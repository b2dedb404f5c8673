namespace Hubbub.Client.App;

/// <summary>Small helpers shared by the screens.</summary>
public static class CommonUtil
{
    /// <summary>Milliseconds since 1970-01-01 UTC, from the system clock; the controls' send intervals use it.</summary>
    public static long TimeStamp
    {
        get
        {
#pragma warning disable RS0030 // the one sanctioned wall-clock reader; it never feeds the simulation
            var ticks = DateTime.UtcNow.Ticks;
#pragma warning restore RS0030
            return TimeStampOf(ticks);
        }
    }

    /// <summary>The time stamp of a UTC time given in 100-nanosecond ticks.</summary>
    public static long TimeStampOf(long utcTicks) => (utcTicks - 621355968000000000) / 10000;

    /// <summary>A team's colour: green, blue, red, yellow for 0 to 3, white otherwise (the seats' colours, <see cref="Game.SeatLook"/>).</summary>
    public static Color GetColorByQueueID(int queueID) => Game.SeatLook.ColorOf(queueID);

    /// <summary>A direct child by name, else the first grandchild of that name, in child order.</summary>
    public static SceneObject? FindChild(SceneObject parent, string name)
    {
        var direct = parent.FindChild(name);
        if (direct != null) return direct;
        foreach (var child in parent.Children)
        {
            var found = child.FindChild(name);
            if (found != null) return found;
        }
        return null;
    }
}
