using System.Data.Common;

namespace EightBall.Services.Backend.Store;

/// <summary>
/// Where the backend keeps its data: an open connection to a database whose schema is in place.
/// The route groups write portable SQL through Dapper, so another database can stand behind this.
/// </summary>
public interface IBackendStore
{
    /// <summary>An open connection; the caller disposes it.</summary>
    Task<DbConnection> OpenAsync(CancellationToken cancel = default);
}
