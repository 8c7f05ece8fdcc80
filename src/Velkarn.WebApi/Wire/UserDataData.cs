/*
 * Joins the open times held in UserRow with the two texts of UserDataRow.
 */
namespace Velkarn.WebApi.Wire;

public sealed class UserDataData
{
    public string userID = "";
    public string firstOpenTime = "";
    public string recentOpenTime = "";
    public string uniqueData = "";
    public string commonData = "";
}
