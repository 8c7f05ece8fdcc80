/*
 * Names the departed player; ClusterNode sends the lobby's admin here.
 */
namespace QuillonFamilyGames.ServerResponses;

public class PlayerLeft : ServerBase
{
    public string playerId = "";
}
