using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using Velkarn.Tests.Online;

namespace Velkarn.Tests.Lobby;

/// <summary>The play-with-friends panel as the private room tests drive it from the menu against a real server.</summary>
internal static class PrivateRoomPanel
{
    public const string Panel = MenuFixture.Canvas + "/" + PlayWithFriendsRoom.RootName + "/Panel/";
    public const string Create = Panel + "CodeEntry/CreatePanel/";
    public const string Join = Panel + "CodeEntry/JoinPanel/";
    public const string LobbyPath = Panel + "Lobby/";

    /// <summary>Waits on a peer's task off the test's frame loop, so its continuations cannot wait on the loop.</summary>
#pragma warning disable RS0030
    public static T Sync<T>(Task<T> task) => Task.Run(() => task).GetAwaiter().GetResult();

    public static void Sync(Task task) => Task.Run(() => task).GetAwaiter().GetResult();
#pragma warning restore RS0030

    /// <summary>The menu, up to date, with the panel opened on its create (0) or join (1) tab.</summary>
    public static PlayWithFriendsRoom Open(OnlineMatchFixture f, int tab)
    {
        f.Host.LoadScene(MainScene.Name);
        LocalVariable.isLatestVersion = true;
        f.Menu.Menu.onClickPlayWithFriends(tab);
        f.Host.StepFrames(2);
        return PlayWithFriendsRoom.instance!;
    }

    /// <summary>Joins the room with that code from the join tab, until the member's lobby shows.</summary>
    public static void JoinByCode(OnlineMatchFixture f, PlayWithFriendsRoom room, string code)
    {
        f.Host.Type(Join + "CodeInput", code);
        f.Host.Click(Join + "JoinButton");
        f.Pump(() => room.isLobbyShown, "the member's lobby");
    }
}
