/*
 * Checks how environment variables become ad options and link addresses; each test hands in a
 * lookup function over a dictionary, so the real environment stays untouched.
 */
using Coil.App;
using Coil.Game;
using Xunit;

namespace Coil.Tests.App;

[Collection("Statics")]
public sealed class EnvironmentSettingsTests
{
    [Theory]
    [InlineData(null, null, true, 0.85f)]
    [InlineData("off", "0.3", false, 0.3f)]
    [InlineData("0", "2", false, 1f)]
    [InlineData("on", "nonsense", true, 0.85f)]
    public void Ads_ReadSwitchFillAndIdsWithHarmlessDefaults(string? ads, string? fill, bool enabled, float rate)
    {
        // The rows show the fallbacks: a fill of "2" is limited to 1, and "nonsense" gives the
        // default 0.85. The padded id must come back trimmed.
        var vars = new Dictionary<string, string?> { ["COIL_ADS"] = ads, ["COIL_ADS_FILL"] = fill, ["COIL_ADS_GAME_ID"] = ads == null ? null : " 42 " };
        var o = EnvironmentSettings.Ads(n => vars.GetValueOrDefault(n));
        Assert.Equal(enabled, o.Enabled);
        Assert.Equal(rate, o.FillRate);
        Assert.Equal(ads == null ? "0000000" : "42", o.GameId);
        Assert.False(string.IsNullOrEmpty(o.StartAppAccountId));
    }

    [Fact]
    public void Links_AreReplacedOnlyBySetVariables()
    {
        // The links are static and the flag reset is not what restores them, so the finally block
        // puts them back.
        var (store, maker) = (GameLinks.StorePage, GameLinks.MakerPage);
        try
        {
            // The empty maker variable counts as not set, so that link must keep its value.
            var vars = new Dictionary<string, string?> { ["COIL_STORE_PAGE"] = " https://shop.example/coil ", ["COIL_MAKER_PAGE"] = "" };
            EnvironmentSettings.ApplyLinks(n => vars.GetValueOrDefault(n));
            Assert.Equal("https://shop.example/coil", GameLinks.StorePage);
            Assert.Equal(maker, GameLinks.MakerPage);
        }
        finally { (GameLinks.StorePage, GameLinks.MakerPage) = (store, maker); }
    }
}
