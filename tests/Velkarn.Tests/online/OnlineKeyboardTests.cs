using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Json;
using static Velkarn.Tests.Online.OnlineScreen;

namespace Velkarn.Tests.Online;

/// <summary>The online table takes the same keys; a play made from them goes to the server like a tap.</summary>
public class OnlineKeyboardTests
{
    [Fact]
    public void Keys_pick_a_card_walk_to_its_cell_and_send_the_play()
    {
        using var s = new OnlineScreen();
        s.Table_(Player("P100", CellState.Team1, "3S", "2S"), Player("P200", CellState.Team2));
        s.Clock("P100");
        s.Host.PressKey(Velkarn.Platform.KeyCode.Alpha2);
        Assert.Equal("2S", s.Table.SelectedCardName);
        s.Host.PressKey(Velkarn.Platform.KeyCode.UpArrow);
        s.Host.PressKey(Velkarn.Platform.KeyCode.Return);

        var play = RecordJson.FromJson<MadePlay>(Assert.Single(s.Sent("place_chip" + RoomCode)));
        Assert.Equal("2S", play.Cardname);
        Assert.Equal("2S", s.Cell(play.CardsPlayedPos).item.CardName);
        // Nothing lands before the server relays the play.
        Assert.Equal(CellState.Empty, s.Cell(play.CardsPlayedPos).item.state);
    }
}
