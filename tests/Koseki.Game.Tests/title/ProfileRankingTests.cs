/*
 * Opens the profile and presses its ranking button, which must close the profile and lead to the
 * name entry or the ranking, depending on whether a ranking name exists.
 */
using Koseki.Game.Tests.Game;

namespace Koseki.Game.Tests.Title;

public class ProfileRankingTests
{
    [Theory]
    [InlineData("", "panel16")]       // no ranking name yet: the name entry first
    [InlineData("ほりほり", "panel10")] // a name: the ranking itself
    public void The_profiles_ranking_button_closes_the_profile_and_opens_the_ranking(string name, string popup)
    {
        using var f = new GameFixture(s => s.SetString("rankName", name));
        // The controller holds its own copy of the name, so it is set along with the store.
        f.Controller.rankname = name;
        f.Controller.onProfileButton();
        f.Host.Step();
        Assert.True(f.Host.Click("ProfilePanel/Plate/RankingButton"));
        f.Host.Step();
        Assert.False(f.Host.IsVisible("ProfilePanel"));
        Assert.StartsWith(popup, f.Controller.currentPopup!.Name);
        Assert.True(f.Controller.currentPopup.ActiveInHierarchy);
    }
}
