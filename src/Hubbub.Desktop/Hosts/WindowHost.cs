namespace Hubbub.Desktop.Hosts;

// Placeholder: the MonoGame window host.
public static class WindowHost
{
    public static int Run(ClientOptions options)
    {
        Console.Error.WriteLine("window host: not built yet");
        return 2;
    }
}
