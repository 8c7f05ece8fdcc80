/*
 * Carries the game server's address, port and status with the API and bucket addresses, beside the
 * outcome; the port is text.
 */
namespace Velkarn.WebApi.Wire;

public sealed class CredentialsAnswer
{
    public bool status;
    public string message = "";
    public int gameID;
    public bool ServerStatus;
    public string GameServerIP = "";
    public string GameServerPort = "";
    public string APIServerIP = "";
    public string BucketURL = "";
}
