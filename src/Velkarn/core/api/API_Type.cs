namespace QuillonFamilyGames;

/// <summary>The web API calls; picks the answer parser and names the call in log lines.</summary>
public enum API_Type
{
    GetVersion,
    ValidateUser,
    UpdateUserData,
    GetUserDataByID,
    UpdateSession,
    GetCurrentTime,
    GetMessage,
    GetCredentials,
}
