using QuillonFamilyGames;
using Velkarn.Platform;
using Velkarn.Rules.Json;
using Velkarn.Tests.Lobby;

namespace Velkarn.Tests.Services;

/// <summary>A rewarded ad watched from a menu panel, with the player pressing the back key while its card is up.</summary>
public class AdCardMenuTests
{
    const string C = MenuFixture.Canvas;

    [Fact]
    public void The_back_key_under_an_ad_card_leaves_the_panel_that_waits_for_the_reward()
    {
        using var f = new MenuFixture(prepare: () =>
        {
            // A cycle that began yesterday, its first day left unclaimed: day 1 is lost and can be won back.
            var storage = new DailyBonusStorage();
            for (int i = 0; i < DailyBonusStorage.DayCount; i++)
                storage.DaysBonus[i].time = ProfileStore.FormatDate(Time.Now.Date.AddDays(i - 1));
            LocalPlayer.DailyBonus = RecordJson.ToJson(storage);
        });
        f.Host.StepFrames(2);
        f.Menu.onClickDailyBonus();
        var bonus = DailyBonusPanel.instance!;
        long balance = LocalPlayer.balance;
        long dayOne = long.Parse(bonus.SixDayParent[0].amountText!.text);

        bonus.SixDayParent[0].adButton!.onClick.Invoke();
        f.Host.PressBack().Step(0.3f);
        Assert.True(bonus.isActive);
        Assert.Empty(f.Dialogs());

        f.Host.Step(AppSettings.AdCountdownSeconds + 0.2f);
        f.Host.Click(C + "/" + AdCardBuilder.RootName + "/Card/CloseButton");

        Assert.Equal(balance + dayOne, LocalPlayer.balance);
        Assert.True(DailyBonusPanel.daily_bonus.DaysBonus[0] is { isClaimed: true, isAdwatched: true });
        // With the card gone the back key is the menu's again.
        f.Host.PressBack().Step(0.3f);
        Assert.False(bonus.isActive);
    }
}
