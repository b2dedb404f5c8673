using Hubbub.Engine.Platform;


namespace Hubbub.Engine.Content;

/// <summary>
/// A registered template: builds a fresh tree of dormant scene objects each time it is made.
/// </summary>
public sealed class Template
{
    private readonly Func<SceneObject> build;

    /// <summary>Makes a template from a builder.</summary>
    public Template(string path, Func<SceneObject> build, bool keepCached = false)
    {
        Path = path;
        this.build = build;
        KeepCached = keepCached;
    }

    /// <summary>The resource path the template is registered under.</summary>
    public string Path { get; }

    /// <summary>For screens: a popped instance is kept and reused by the next push.</summary>
    public bool KeepCached { get; }

    /// <summary>Builds a new dormant tree; add it to a scene to wake it.</summary>
    public SceneObject Build() => build();
}

/// <summary>
/// Templates by resource path. A path that no template has loads nothing and says so in the
/// log; names from the network are looked up here, never turned into file paths.
/// </summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Template> byPath = new(StringComparer.Ordinal);
    private readonly List<LoadRequest> loading = new();

    /// <summary>Frames an asynchronous load takes; progress moves 0, 1/n, … and completes on frame n.</summary>
    public int AsyncLoadFrames { get; set; } = 4;

    /// <summary>Registers (or replaces) a template.</summary>
    public Template Register(string path, Func<SceneObject> build, bool keepCached = false)
    {
        var t = new Template(path, build, keepCached);
        byPath[path] = t;
        return t;
    }

    /// <summary>Registers a template made elsewhere.</summary>
    public void Register(Template template) => byPath[template.Path] = template;

    /// <summary>True when a template is registered under <paramref name="path"/>.</summary>
    public bool Contains(string path) => byPath.ContainsKey(path);

    /// <summary>Loads at once; null (with a warning) when no template has that path.</summary>
    public Template? Load(string path)
    {
        if (byPath.TryGetValue(path, out var t)) return t;
        Log.Warning($"资源不存在: {path}");
        return null;
    }

    /// <summary>Loads over a few frames; the request reports progress from 0 to 1.</summary>
    public LoadRequest LoadAsync(string path)
    {
        var request = new LoadRequest(path, System.Math.Max(1, AsyncLoadFrames));
        loading.Add(request);
        return request;
    }

    internal void AdvanceLoads()
    {
        for (var i = 0; i < loading.Count; i++)
        {
            var r = loading[i];
            r.FramesDone++;
            if (r.FramesDone >= r.FramesTotal)
            {
                r.Complete(Load(r.Path));
                loading.RemoveAt(i--);
            }
        }
    }
}

/// <summary>An asynchronous template load; yield it from a coroutine to wait for it.</summary>
public sealed class LoadRequest
{
    internal readonly int FramesTotal;
    internal int FramesDone;

    internal LoadRequest(string path, int framesTotal)
    {
        Path = path;
        FramesTotal = framesTotal;
    }

    /// <summary>The requested path.</summary>
    public string Path { get; }

    /// <summary>Progress from 0 to 1; 1 once done.</summary>
    public float Progress => IsDone ? 1f : FramesDone / (float)FramesTotal;

    /// <summary>True once the load has finished (with or without a template).</summary>
    public bool IsDone { get; private set; }

    /// <summary>The loaded template, or null when the path has none.</summary>
    public Template? Template { get; private set; }

    internal void Complete(Template? template)
    {
        Template = template;
        IsDone = true;
    }
}
