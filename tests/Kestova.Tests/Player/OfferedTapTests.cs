using System.Text.RegularExpressions;
using Kestova.Player;

namespace Kestova.Tests.Player;

/// <summary>
/// A refusal of a covered target offers a tap by point: that point, typed as the message writes it, must land on
/// what the message says it lands on, on every screen where something is covered; a tap by point is printed as
/// given; and under a full-screen ad, which takes every tap, a refusal says so instead.
/// </summary>
public partial class OfferedTapTests
{
    public static TheoryData<string, string[]> Screens => new()
    {
        { "the settings over the phone menu", ["wait 3", "tap Phone", "tap Settings", "wait 1"] },
        { "the face chat's history panel", ["wait 3", "popup face-chat", "wait 1", "tap History", "wait 1"] },
        { "the face chat over the home", ["wait 3", "popup face-chat", "wait 3"] },
        { "the suitcase over the home", ["wait 3", "tap Suitcase", "wait 1"] },
        { "the how-to-play over the ball-sorting board", ["wait 3", "game sorting", "wait 4"] },
        { "the home's bar over the map", ["wait 3", "drag 540,600 540,1000"] },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_covered_targets_offered_tap_lands_on_what_its_refusal_names(string screen, string[] commands)
    {
        using var player = new TypedPlayer();
        foreach (var line in commands) player.Run(line);
        var print = player.LastPrint();
        var targets = CoveredPath().Matches(print).Select(m => m.Groups[1].Value)
            .Concat(CoveredWorldObject().Matches(print).Select(m => m.Groups["word"].Value)).Distinct().ToList();
        Assert.True(targets.Count > 0, $"nothing is covered on {screen}");

        foreach (var target in targets)
        {
            var refusal = Assert.Throws<PlayerCommandException>(() => player.Run($"tap {target}")).Message;
            var offer = Offer().Match(refusal);
            Assert.True(offer.Success, $"{target}: {refusal}");
            Assert.True(ScreenElements.TryParsePoint(offer.Groups["point"].Value, out var point), $"{target}: {refusal}");
            Assert.Equal($"({offer.Groups["point"].Value.Replace(",", ", ", StringComparison.Ordinal)})", offer.Groups["shown"].Value);
            var top = ScreenCovers.Over(point);
            Assert.True(top != null, $"{target}: a tap at {offer.Groups["point"].Value} lands on no control, not on {offer.Groups["lands"].Value}");
            Assert.Equal(offer.Groups["lands"].Value, ScreenElements.PathInForm(top.Hit));
        }
    }

    [Theory]
    [InlineData("1080.0001,0", "tap (1080.0001, 0): nothing there")]
    [InlineData("1080,0", "tap (1080, 0): MapBounds")]
    [InlineData("-0.5,960", "tap (-0.5, 960): nothing there")]
    [InlineData("1e3,1.5e3", "tap (1000, 1500): MapBounds")]
    public void A_tap_by_point_is_printed_at_the_point_given(string point, string printed)
    {
        using var player = new TypedPlayer();
        player.Run("wait 3");
        player.Run($"tap {point}");
        Assert.Equal(printed, player.Output.Split('\n').Last(line => line.StartsWith("tap (", StringComparison.Ordinal)));
    }

    [Fact]
    public void Under_a_full_screen_ad_a_covered_target_is_refused_for_the_ad_that_takes_every_tap()
    {
        using var player = new TypedPlayer();
        // Step: the settings over the phone menu once the first ad has filled, then a rewarded ad over them.
        foreach (var line in new[] { "wait 20", "tap Phone", "tap Settings", "wait 1" }) player.Run(line);
        Assert.True(GameEntry.Ad.ShowRewardVideo(GameEntry.Ad.GetRewardAdId(0), null));
        player.Run("screen");
        Assert.Contains("ad: a rewarded ad covers the screen", player.LastPrint());

        foreach (var target in new[] { "Shop", "field" })
        {
            var refusal = Assert.Throws<PlayerCommandException>(() => player.Run($"tap {target}")).Message;
            Assert.Equal($"'{target}' is covered by Popup/Setting/SettingPopup, and a rewarded ad covers the screen over it, which takes every tap until it closes: finish with the ad first", refusal);
        }
    }

    // A control the print marks covered, by the path at the end of its line.
    [GeneratedRegex(@"covered by [^()]*\)  (\S+)$", RegexOptions.Multiline)]
    private static partial Regex CoveredPath();

    // An object of the world the print marks covered, by the word a tap takes: "the field: covered by", "map (hint …): covered by".
    [GeneratedRegex(@"^\s*(the (?<word>pet|field)|(?<word>map)\b[^:\n]*): covered by ", RegexOptions.Multiline)]
    private static partial Regex CoveredWorldObject();

    // What a refusal offers: the point shown, where a tap there lands, and the point to type.
    [GeneratedRegex(@"a tap at its centre (?<shown>\([^)]*\)) would land on (?<lands>[^;,]+)(, which hands it on to [^;]+)?;.* or tap (?<point>\S+) for what lies on top$")]
    private static partial Regex Offer();
}
