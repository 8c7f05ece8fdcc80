namespace Velkarn.Server.Connections;

/// <summary>What a connection hands its frames to. Called from the connection's receive loop.</summary>
public interface IConnectionHandler
{
    void OnFrame(ClientConnection connection, in InboundFrame frame);

    /// <summary>Runs once, after the connection has been closed for whatever reason.</summary>
    void OnClosed(ClientConnection connection);
}
