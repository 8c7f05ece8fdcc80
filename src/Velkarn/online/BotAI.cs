namespace QuillonFamilyGames.Sequence;

/// <summary>The bot chooser of the online screen; online it only suggests the hint booster's cell.</summary>
public class BotAI : BotAIOffline
{
}
