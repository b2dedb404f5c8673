namespace Hubbub.Engine.Presentation;

/// <summary>
/// Integer animation parameters ("state", "color") that select what a look shows. A look reacts
/// to <see cref="Changed"/> (or reads the values each frame); the simulation only writes them.
/// </summary>
public sealed class Animator : Component
{
    private readonly List<(string Name, int Value)> parameters = new();

    /// <summary>Raised with the parameter name when a value changes.</summary>
    public event Action<Animator, string>? Changed;

    /// <summary>Sets an integer parameter.</summary>
    public void SetInteger(string name, int value)
    {
        for (var i = 0; i < parameters.Count; i++)
        {
            if (parameters[i].Name != name) continue;
            if (parameters[i].Value == value) return;
            parameters[i] = (name, value);
            Changed?.Invoke(this, name);
            return;
        }
        parameters.Add((name, value));
        Changed?.Invoke(this, name);
    }

    /// <summary>The value of an integer parameter, or <paramref name="fallback"/> when never set.</summary>
    public int GetInteger(string name, int fallback = 0)
    {
        for (var i = 0; i < parameters.Count; i++)
            if (parameters[i].Name == name) return parameters[i].Value;
        return fallback;
    }
}

/// <summary>
/// Shows the child named after the current value of an animator parameter ("state0", "state1", …
/// for parameter "state") and hides its siblings of the same prefix: a look built from shapes
/// switches pose this way.
/// </summary>
public sealed class ParameterSwitch : Component
{
    private Animator? animator;
    private readonly Action<Animator, string> changed;

    /// <summary>Makes a switch; its change handler is made here, with the look, not when it joins a scene.</summary>
    public ParameterSwitch() => changed = onChanged;

    /// <summary>The parameter that selects the child.</summary>
    public string Parameter { get; set; } = "state";

    /// <summary>The value shown before the parameter is ever set.</summary>
    public int Default { get; set; }

    /// <inheritdoc />
    public override void Awake()
    {
        animator = Object.GetComponent<Animator>() ?? Object.GetComponentInParent<Animator>();
        if (animator != null) animator.Changed += changed;
        Apply();
    }

    /// <inheritdoc />
    public override void OnDestroy()
    {
        if (animator != null) animator.Changed -= changed;
    }

    private void onChanged(Animator a, string name)
    {
        if (name == Parameter) Apply();
    }

    /// <summary>Shows the child of the current value.</summary>
    public void Apply()
    {
        var value = animator?.GetInteger(Parameter, Default) ?? Default;
        // Compared in place: a pose changes every time a player starts or stops running, and the
        // simulation frames that do it must not allocate.
        var children = Object.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var name = child.Name;
            if (!name.StartsWith(Parameter, StringComparison.Ordinal)) continue;
            var suffix = name.AsSpan(Parameter.Length);
            var shown = int.TryParse(suffix, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n)
                && n == value && suffix.Length > 0 && (suffix[0] != '0' || suffix.Length == 1) && suffix[0] != '+';
            child.SetActive(shown);
        }
    }
}
