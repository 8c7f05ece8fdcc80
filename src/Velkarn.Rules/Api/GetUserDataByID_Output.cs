/*
 * Pairs the inherited status with a user record that starts blank, not null.
 */
namespace QuillonFamilyGames.APIClasses;

public class GetUserDataByID_Output : CommonOutput
{
    public GetUserDataByID_Data data = new();
}
