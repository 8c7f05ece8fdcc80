/*
 * Keeps one user's id beside first and recent open times, as text.
 */
namespace Velkarn.WebApi.Store;

public sealed class UserRow
{
    public string UserId = "";
    public string FirstOpenTime = "";
    public string RecentOpenTime = "";
}
