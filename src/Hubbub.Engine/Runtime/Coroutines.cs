using System.Collections;
using Hubbub.Engine.Content;
using Hubbub.Engine.Platform;


namespace Hubbub.Engine.Runtime;

/// <summary>Yield from a coroutine to wait seconds of engine time.</summary>
public sealed class WaitForSeconds(double seconds)
{
    /// <summary>The wait in seconds.</summary>
    public double Seconds { get; } = seconds;
}

/// <summary>Yield from a coroutine to wait a number of frames (1 = the next frame).</summary>
public sealed class WaitFrames(int frames)
{
    /// <summary>Frames to wait.</summary>
    public int Frames { get; } = frames;
}

/// <summary>Yield from a coroutine to wait until a condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    /// <summary>The condition.</summary>
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running coroutine; <see cref="Stop"/> ends it.</summary>
public sealed class Coroutine
{
    internal readonly Component Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal long ResumeAtUnits;
    internal int FramesLeft;
    internal Func<bool>? Until;
    internal LoadRequest? Load;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Ends the coroutine; it is not resumed again.</summary>
    public void Stop() => IsDone = true;
}

/// <summary>Runs the coroutines of one scene, once per frame, in start order.</summary>
public sealed class CoroutineRunner
{
    private readonly Scene scene;
    // Room for a few from the start: a scene's first coroutine is often its game's last act (the
    // settlement's wait), and growing the list then would allocate in that frame.
    private readonly List<Coroutine> running = new(8);

    internal CoroutineRunner(Scene scene) => this.scene = scene;

    /// <summary>Number of live coroutines.</summary>
    public int Count => running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        running.Add(co);
        // Like a call: the routine runs up to its first yield right away.
        Advance(co);
        return co;
    }

    internal void ResumeAll()
    {
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var co = running[i];
            if (co.IsDone) continue;
            if (co.Owner.IsDestroyed) { co.IsDone = true; continue; }
            if (!co.Owner.Object.ActiveInHierarchy) continue;
            if (!Ready(co)) continue;
            Advance(co);
        }
        running.RemoveAll(c => c.IsDone);
    }

    private bool Ready(Coroutine co)
    {
        if (co.FramesLeft > 0 && --co.FramesLeft > 0) return false;
        if (co.ResumeAtUnits > scene.TimeUnits) return false;
        if (co.Until != null && !co.Until()) return false;
        if (co.Load != null && !co.Load.IsDone) return false;
        co.Until = null;
        co.Load = null;
        co.ResumeAtUnits = 0;
        return true;
    }

    private void Advance(Coroutine co)
    {
        while (!co.IsDone)
        {
            var top = co.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"coroutine of {co.Owner} failed: {e}");
                co.IsDone = true;
                return;
            }
            if (!more)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0) co.IsDone = true;
                continue;
            }
            switch (top.Current)
            {
                case null:
                    co.FramesLeft = 1;
                    return;
                case WaitForSeconds w:
                    co.ResumeAtUnits = scene.TimeUnits + EngineTime.FromSeconds(w.Seconds);
                    co.FramesLeft = 1;
                    return;
                case WaitFrames f:
                    co.FramesLeft = System.Math.Max(1, f.Frames);
                    return;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    co.Until = u.Condition;
                    return;
                case LoadRequest l:
                    if (l.IsDone) continue;
                    co.Load = l;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                default:
                    co.FramesLeft = 1;
                    return;
            }
        }
    }
}
