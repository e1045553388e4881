namespace Vantrolen.Services.Storage;

/// <summary>The database cannot be used as it is: missing where it must exist, without the
/// services' tables, or of a newer schema. The message says which and names no password.</summary>
public sealed class StoreUnavailableException(string message) : InvalidOperationException(message)
{
    /// <summary>The database exists but the service never created its tables there.</summary>
    public static StoreUnavailableException WithoutServicesData() =>
        new("it holds no services data (start the service on it once to create its tables)");
}
