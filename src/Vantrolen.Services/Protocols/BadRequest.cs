namespace Vantrolen.Services.Protocols;

/// <summary>A request the service refuses with 400 and a one-line reason; nothing has been stored.</summary>
public sealed class BadRequestException(string reason) : Exception(reason);
