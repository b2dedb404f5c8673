namespace Hubbub.Client.Content;

/// <summary>All templates of the client: the game's, then the screens' and the toast.</summary>
public static class ClientContent
{
    /// <summary>Registers the game's template sources, then this assembly's, each in the order of their type names.</summary>
    public static TemplateRegistry RegisterAll(TemplateRegistry? registry = null) =>
        GameContent.RegisterSources(typeof(ClientContent).Assembly, GameContent.RegisterAll(registry));
}
