/*
 * Exception type that hands its message unchanged to the base class.
 */
namespace Velkarn.WebApi.Admin;

public sealed class AdminUsageException(string message) : Exception(message);
