namespace Hubbub.Server.Logging;

/// <summary>
/// Where the backend's log event ids come from. Every line the backend writes itself is a
/// source-generated log method with an id of its area's range, so that an operator can filter
/// or alert on a line by its number, whatever its wording becomes:
/// <code>
///   1000–1999  host, settings, operations, cluster silo   Hosting/, Options/, Operations/, Cluster/ClusterSilo.cs
///     1000–1099  the backend's start and stop
///     1200–1299  readiness
///     1300–1399  drain
///     1400–1499  the cluster's silo and this node's membership
///     1500–1599  cluster work run off the callers' threads (lobby binds and closes, room releases)
///     1600–1699  the server's own simulations, as reported by the host
///   2000–2999  rooms                                    Rooms/
///   3000–3999  REST                                     Rest/
///   4000–4999  store                                    Store/
///   5000–5999  lobby                                    Lobby/
///   6000–6999  matching and the cluster's grains        Matching/, Cluster/ (but ClusterSilo.cs)
///   7000–7999  sockets, adverts, wire                   Net/, Adverts/, Wire/
///   8000–8999  the operator's admin commands            Admin/
/// </code>
/// An id, once given to a line, is not given to another.
/// </summary>
internal static class EventIds
{
    public const int Host = 1000;
    public const int Readiness = 1200;
    public const int Drain = 1300;
    public const int Silo = 1400;
    public const int ClusterWork = 1500;
    public const int Verification = 1600;
    public const int Admin = 8000;
}
