/*
 * Pairs the inherited status with version data that starts blank, not null.
 */
namespace QuillonFamilyGames.APIClasses;

public class GetVersion_Output : CommonOutput
{
    public GetVersion_Data data = new();
}
