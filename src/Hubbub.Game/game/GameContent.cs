using System.Reflection;
using Hubbub.Engine.Content;

namespace Hubbub.Game;

/// <summary>
/// Marks a static class whose <c>public static void Register(TemplateRegistry registry)</c>
/// registers templates; a source of a single template may instead declare its path as
/// <c>public const string Name</c> and its builder as <c>public static SceneObject Build()</c>.
/// Every area of the game (games, looks, screens) keeps its own source, so no one list has to
/// know them all.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class TemplateSourceAttribute : Attribute
{
}

/// <summary>The templates a simulation needs: the six games and the character looks.</summary>
public static class GameContent
{
    /// <summary>Registers every template source of the game assembly, in the order of their type names.</summary>
    public static TemplateRegistry RegisterAll(TemplateRegistry? registry = null) =>
        RegisterSources(typeof(GameContent).Assembly, registry ?? new TemplateRegistry());

    /// <summary>Registers every template source of <paramref name="assembly"/>, in the order of their type names.</summary>
    public static TemplateRegistry RegisterSources(Assembly assembly, TemplateRegistry registry)
    {
        var sources = assembly.GetTypes()
            .Where(t => t.GetCustomAttribute<TemplateSourceAttribute>() != null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
        foreach (var source in sources)
        {
            var register = source.GetMethod("Register", BindingFlags.Public | BindingFlags.Static, [typeof(TemplateRegistry)]);
            if (register != null)
            {
                register.Invoke(null, [registry]);
                continue;
            }
            var name = source.GetField("Name", BindingFlags.Public | BindingFlags.Static)?.GetValue(null) as string;
            var build = source.GetMethod("Build", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
            if (name == null || build == null || build.ReturnType != typeof(SceneObject))
                throw new InvalidOperationException($"{source} has neither a static Register(TemplateRegistry) nor a Name and a static SceneObject Build().");
            registry.Register(name, build.CreateDelegate<Func<SceneObject>>());
        }
        return registry;
    }

    /// <summary>The folder of the data files (fields, layouts) shipped beside the assembly.</summary>
    public static string DataDirectory =>
        Path.Combine(AppContext.BaseDirectory, "content");
}
