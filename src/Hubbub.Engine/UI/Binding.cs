using System.Collections.Concurrent;
using System.ComponentModel;
using System.Globalization;
using System.Reflection;
using CommunityToolkit.Mvvm.ComponentModel;
using Hubbub.Engine.Platform;

namespace Hubbub.Engine.UI;

/// <summary>Base of every screen's view model: change notifications come from <see cref="ObservableObject"/>.</summary>
public abstract class ViewModelBase : ObservableObject
{
    /// <summary>Sets a field and notifies when it changed; for view models that keep plain fields.</summary>
    protected bool Set<T>(ref T field, T value, [System.Runtime.CompilerServices.CallerMemberName] string? propertyName = null) =>
        SetProperty(ref field, value, propertyName);

    /// <summary>Raises the change notification of <paramref name="propertyName"/> by hand (after changing a nested record).</summary>
    public void Notify(string propertyName) => OnPropertyChanged(propertyName);
}

/// <summary>
/// The application context of the binding layer: a small service container that the
/// application manager fills at start-up, before any screen binds. Each scene has its own.
/// </summary>
public sealed class ApplicationContext
{
    private readonly Dictionary<Type, object> services = new();

    /// <summary>The context of <paramref name="scene"/>, made on first use.</summary>
    public static ApplicationContext Of(Scene scene) => scene.GetOrAddSingle<ApplicationContext>();

    /// <summary>Registers a service under its type.</summary>
    public void Register<T>(T service) where T : class => services[typeof(T)] = service;

    /// <summary>A registered service, or null.</summary>
    public T? Resolve<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}

/// <summary>The binding services: started once on an application context.</summary>
public sealed class BindingServiceBundle
{
    /// <summary>True once <see cref="Start"/> ran on <paramref name="context"/>.</summary>
    public static bool IsStarted(ApplicationContext context) => context.Resolve<BindingServiceBundle>() != null;

    /// <summary>Registers the binding services on <paramref name="context"/>.</summary>
    public static void Start(ApplicationContext context) => context.Register(new BindingServiceBundle());
}

/// <summary>
/// A dotted path from a source object ("HomeUser.nickname"): each step is a public property or a
/// public field (plain records with fields work). Members are looked up once per type.
/// </summary>
public sealed class PropertyPath
{
    private static readonly ConcurrentDictionary<(Type, string), Func<object, object?>?> getters = new();

    /// <summary>Parses a path; empty steps are refused.</summary>
    public PropertyPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Path = path;
        Steps = path.Length == 0 ? [] : path.Split('.');
        foreach (var s in Steps)
            if (s.Length == 0) throw new ArgumentException($"bad property path '{path}'", nameof(path));
    }

    /// <summary>The path as written.</summary>
    public string Path { get; }

    /// <summary>The member names in order.</summary>
    public IReadOnlyList<string> Steps { get; }

    /// <summary>Reads one step; false when the member does not exist on the object.</summary>
    public static bool TryGet(object source, string member, out object? value)
    {
        var getter = getters.GetOrAdd((source.GetType(), member), static key => MakeGetter(key.Item1, key.Item2));
        if (getter == null) { value = null; return false; }
        value = getter(source);
        return true;
    }

    /// <summary>The value at the end of the path, or null when a step is null or missing.</summary>
    public object? Evaluate(object? source)
    {
        var v = source;
        foreach (var s in Steps)
        {
            if (v == null) return null;
            if (!TryGet(v, s, out v)) return null;
        }
        return v;
    }

    private static Func<object, object?>? MakeGetter(Type type, string member)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var p = type.GetProperty(member, flags);
        if (p != null && p.GetIndexParameters().Length == 0 && p.CanRead) return o => p.GetValue(o);
        var f = type.GetField(member, flags);
        if (f != null) return o => f.GetValue(o);
        return null;
    }
}

/// <summary>
/// A one-way binding from a path on a source (the view's data context) to a target setter. It
/// listens to the change notification of every object along the path, so replacing a nested
/// object or changing one of its properties both refresh the target.
/// </summary>
public sealed class Binding : IDisposable
{
    private readonly PropertyPath path;
    private readonly Action<object?> apply;
    private readonly INotifyPropertyChanged?[] watched;
    private readonly PropertyChangedEventHandler handler;
    private object? source;
    private bool disposed;

    /// <summary>Binds <paramref name="path"/> to <paramref name="apply"/>; call <see cref="SetSource"/> to attach.</summary>
    public Binding(string path, Action<object?> apply)
    {
        this.path = new PropertyPath(path);
        this.apply = apply;
        watched = new INotifyPropertyChanged?[System.Math.Max(1, this.path.Steps.Count)];
        handler = onChanged;
    }

    /// <summary>The bound path.</summary>
    public string Path => path.Path;

    /// <summary>Attaches to a new source and pushes its current value at once (null source pushes nothing).</summary>
    public void SetSource(object? newSource)
    {
        if (disposed) return;
        source = newSource;
        Refresh();
    }

    /// <summary>Re-reads the path and pushes the value to the target.</summary>
    public void Refresh()
    {
        if (disposed) return;
        Rewire();
        if (source == null) return;
        object? value;
        try { value = path.Evaluate(source); }
        catch (Exception e)
        {
            Log.Error($"binding {path.Path} failed: {e.Message}");
            return;
        }
        try { apply(value); }
        catch (Exception e) { Log.Error($"binding {path.Path} failed: {e}"); }
    }

    // Subscribes to the objects along the path: the source for step 0, the value of step 0 for
    // step 1, and so on. The last value is not watched: only its owner notifies of it.
    private void Rewire()
    {
        Unwire();
        var v = source;
        for (var i = 0; i < path.Steps.Count && v != null; i++)
        {
            if (v is INotifyPropertyChanged n)
            {
                watched[i] = n;
                n.PropertyChanged += handler;
            }
            if (!PropertyPath.TryGet(v, path.Steps[i], out v)) break;
        }
    }

    private void Unwire()
    {
        for (var i = 0; i < watched.Length; i++)
        {
            if (watched[i] != null) watched[i]!.PropertyChanged -= handler;
            watched[i] = null;
        }
    }

    private void onChanged(object? sender, PropertyChangedEventArgs e)
    {
        for (var i = 0; i < watched.Length; i++)
        {
            if (!ReferenceEquals(watched[i], sender)) continue;
            // An empty or null name means "everything changed".
            if (string.IsNullOrEmpty(e.PropertyName) || e.PropertyName == path.Steps[i])
            {
                Refresh();
                return;
            }
        }
    }

    /// <summary>Stops listening; the target keeps its last value.</summary>
    public void Dispose()
    {
        if (disposed) return;
        Unwire();
        disposed = true;
        source = null;
    }

    /// <summary>
    /// Turns a bound value into text: with a format ("{0}%", "{0:0.0}") through
    /// <see cref="string.Format(IFormatProvider, string, object)"/>, otherwise the value's own
    /// invariant text (integers as decimal digits); null gives "".
    /// </summary>
    public static string ToText(object? value, string? format = null)
    {
        if (format != null) return string.Format(CultureInfo.InvariantCulture, format, value);
        return value switch
        {
            null => "",
            string s => s,
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? "",
        };
    }
}

/// <summary>
/// A view with a data context: its bindings follow the context, render the current value as
/// soon as they are made (or when the context is set), and are released when the view is
/// destroyed. Screens' logic classes derive from it.
/// </summary>
public class UIView : Component
{
    private readonly List<Binding> bindings = new();
    private object? dataContext;

    /// <summary>The object the bindings read from; setting it refreshes every binding.</summary>
    public object? DataContext
    {
        get => dataContext;
        set
        {
            dataContext = value;
            foreach (var b in bindings) b.SetSource(value);
        }
    }

    /// <summary>The bindings of this view.</summary>
    public IReadOnlyList<Binding> Bindings => bindings;

    /// <summary>Binds <paramref name="path"/> to a setter.</summary>
    public Binding Bind(string path, Action<object?> apply)
    {
        var b = new Binding(path, apply);
        bindings.Add(b);
        b.SetSource(dataContext);
        return b;
    }

    /// <summary>Binds <paramref name="path"/> to a typed setter; values of another type are converted where possible.</summary>
    public Binding Bind<T>(string path, Action<T?> apply) => Bind(path, v => apply(Convert<T>(v)));

    /// <summary>Binds <paramref name="path"/> to a text widget, optionally formatted ("{0}%").</summary>
    public Binding Bind(Text text, string path, string? format = null) =>
        Bind(path, v => text.Content = Binding.ToText(v, format));

    /// <summary>Binds <paramref name="path"/> to a text widget through a converter.</summary>
    public Binding Bind(Text text, string path, Func<object?, string> converter) =>
        Bind(path, v => text.Content = converter(v));

    /// <summary>Binds <paramref name="path"/> to a slider's value.</summary>
    public Binding Bind(Slider slider, string path) => Bind(path, v => slider.Value = Convert<float>(v));

    /// <summary>Binds <paramref name="path"/> to a widget property by name (for widgets without a helper).</summary>
    public Binding Bind(object target, string targetProperty, string path, string? format = null)
    {
        var p = target.GetType().GetProperty(targetProperty, BindingFlags.Public | BindingFlags.Instance)
            ?? throw new ArgumentException($"{target.GetType().Name} has no property {targetProperty}", nameof(targetProperty));
        return Bind(path, v =>
        {
            object? value = p.PropertyType == typeof(string) ? Binding.ToText(v, format) : ConvertTo(v, p.PropertyType);
            p.SetValue(target, value);
        });
    }

    /// <summary>Removes one binding.</summary>
    public void Unbind(Binding binding)
    {
        binding.Dispose();
        bindings.Remove(binding);
    }

    /// <inheritdoc />
    public override void OnDestroy()
    {
        foreach (var b in bindings) b.Dispose();
        bindings.Clear();
    }

    private static T? Convert<T>(object? v) => (T?)ConvertTo(v, typeof(T));

    private static object? ConvertTo(object? v, Type type)
    {
        if (v == null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(v)) return v;
        if (type == typeof(string)) return Binding.ToText(v);
        try { return System.Convert.ChangeType(v, Nullable.GetUnderlyingType(type) ?? type, CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            Log.Warning($"binding cannot turn {v.GetType().Name} into {type.Name}");
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }
    }
}
