namespace Hubbub.Desktop.Hosts;

// Placeholder: the headless client and bot host.
public static class HeadlessHost
{
    public static int Run(ClientOptions options)
    {
        Console.Error.WriteLine("headless host: not built yet");
        return 2;
    }
}
