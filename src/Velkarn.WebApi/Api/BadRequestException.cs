namespace Velkarn.WebApi.Api;

/// <summary>A request that cannot be served as sent; answered with status false and this message.</summary>
public sealed class BadRequestException(string message) : Exception(message);
