using Hubbub.Server.Store;
using Microsoft.Extensions.Logging;

namespace Hubbub.Server.Tests;

/// <summary>The databases and stores one store test opens, with their log; all closed at the end, stores first.</summary>
internal sealed class StoreRig : IDisposable
{
    private readonly List<IDisposable> owned = [];

    public LogSink Logs { get; } = new();

    public TestDatabase Database(string provider) => Own(TestDatabase.Create(provider));

    public AccountStore Open(TestDatabase database, TimeProvider? time = null) => Own(database.Open(Logs.Factory.CreateLogger<AccountStore>(), time));

    /// <summary>Disposes <paramref name="item"/> with the rest, before the stores if it is neither a store nor a database.</summary>
    public T Own<T>(T item) where T : IDisposable
    {
        owned.Add(item);
        return item;
    }

    public void Dispose()
    {
        // A database is dropped or deleted only once nothing holds it open.
        foreach (var item in owned.Where(i => i is not AccountStore and not TestDatabase)) item.Dispose();
        foreach (var item in owned.OfType<AccountStore>()) item.Dispose();
        foreach (var item in owned.OfType<TestDatabase>()) item.Dispose();
    }
}
