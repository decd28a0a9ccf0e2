/*
 * Checks how remote option strings are parsed and what AdConfig makes of them. The expected values
 * come from a second, simpler reading of the syntax in Pairs and Decimal, so the tests do not lean
 * on the parser they examine. The first test compares raw pairs; the second fills the remote
 * settings with random texts, initialises a configuration and compares its getters. Which of
 * several equal keys wins, and what an unreadable number becomes, differs from option to option.
 */
using System.Globalization;
using CsCheck;
using MoxlenSDK;
using Tessera.Engine;

namespace Tessera.Game.Tests.Properties;

/// <summary>Remote option lists ("k=v;k2=v2") of any text: pairs as the syntax says, and every reader falls back as documented.</summary>
public sealed class OptionListPropertyTests
{
    static readonly Gen<string> Values = Gen.OneOf(
        PropertyRuns.Text("ab=;1 ,x-", 0, 30),
        PropertyRuns.Pieces(0, 12, "times", "video_cap", "exe", "timespan", "admob_b", "rate_pop", "switch_menu", "=", ";", "1", "0",
            "x", "24,72", "-3", "99999999999", " ", "0x10", "#5", "==", ";;", ",", "é"));

    /// <summary>
    /// Null stands for text that is no 32-bit decimal, such as "0x10", "#5" or "99999999999"; each
    /// caller then picks its own fallback.
    /// </summary>
    static int? Decimal(string v) => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;

    // The syntax read another way: an item is a pair when it holds exactly one "=".
    static List<(string, string)> Pairs(string text)
    {
        var list = new List<(string, string)>();
        if (text.Length == 0) return list;
        foreach (var item in text.Split(';'))
        {
            int eq = item.IndexOf('=');
            // "a=1;b==2;c" gives only (a, 1), and "a=" gives an empty value. Repeated keys stay in
            // order, which the first-wins and last-wins checks need.
            if (eq >= 0 && item.IndexOf('=', eq + 1) < 0) list.Add((item[..eq], item[(eq + 1)..]));
        }
        return list;
    }

    [Fact]
    public void Any_text_gives_the_pairs_of_its_items_with_one_equals_sign_and_a_log_line_each() =>
        PropertyRuns.Check(Values, text =>
        {
            using var w = TestWorlds.InMemory();
            using var _ = w.Enter();
            var pairs = AdConfig.ParserParams(text).Select(kv => (kv.Key, kv.Value)).ToList();
            Assert.Equal(Pairs(text), pairs);
            // A pair uses its key, its value, one "=" and one ";", which the last pair may lack:
            // "a=1;b=2" has 7 characters and a sum of 8.
            Assert.InRange(pairs.Sum(p => p.Key.Length + p.Value.Length + 2), 0, text.Length + 1);
            Assert.Equal(pairs.Count, w.Log.Entries.Count(e => e.Text.StartsWith("[MoxlenSDK]:ParserParams key ", StringComparison.Ordinal)));
        }, 4000);

    static readonly string[] Keys = ["ad_provider", "ad_opts", "full_opts_extra", "bidding_opts", "banner_opts", "app_opts", "own_opts",
        "ip_filter", "notification", "fb_share", "admob_ids"];

    [Fact]
    public void A_configuration_of_any_values_is_read_with_the_documented_fallbacks() =>
        PropertyRuns.Check(Values.Array[Keys.Length], values =>
        {
            var remote = new Dictionary<string, string>();
            for (int i = 0; i < Keys.Length; i++) remote[Keys[i]] = values[i];
            using var w = TestWorlds.InMemory();
            using var _ = w.Enter();
            // The settings must be in place before Init runs, and within the entered world.
            RemoteSettings.Set(remote);
            var c = new AdConfig();
            c.Init();

            Assert.Equal(remote["ad_provider"].Length > 0, c.isInit);
            var extra = Pairs(remote["full_opts_extra"]);
            // The last entry wins even if it is unreadable: "times=5;times=x" gives 3. A missing
            // key gives 0, not the fallback.
            int Last(string key, int unreadable) =>
                extra.Where(p => p.Item1 == key).Select(p => Decimal(p.Item2) ?? unreadable).DefaultIfEmpty(0).Last();
            if (c.isInit)
            {
                Assert.Equal(Last("times", 3), c.showInterval);
                Assert.Equal(Last("video_cap", 100), c.showVideoTimes);
                Assert.Equal(Last("video_menu", 10), c.menuVideoInterval);
            }
            else Assert.Equal((0, 0, 0), (c.showInterval, c.showVideoTimes, c.menuVideoInterval));

            var app = Pairs(remote["app_opts"]);
            // Here the first entry wins, so "rate_pop=1;rate_pop=5" gives 1.
            var ratePop = app.Where(p => p.Item1 == "rate_pop").Select(p => p.Item2).FirstOrDefault();
            Assert.Equal(ratePop == null ? 0 : Decimal(ratePop) ?? 0, c.GetRatePopTimes());
            Assert.InRange(c.GetAdLoadingDuration(), int.MinValue, int.MaxValue);
            // Unreadable entries are skipped: "switch_menu=0;switch_menu=x" stays 0, and 1 applies
            // when none can be read.
            var switches = app.Where(p => p.Item1 == "switch_menu").Select(p => Decimal(p.Item2)).Where(n => n != null).ToList();
            Assert.Equal(switches.Count > 0 ? switches[^1]!.Value : 1, c.GetSwitchMenu());
            Assert.Equal(Pairs(remote["banner_opts"]).Where(p => p.Item1 == "admob_b").Select(p => Decimal(p.Item2) ?? 0).DefaultIfEmpty(0).Last(),
                c.GetBannerPriority("admob"));
            // The filter is on unless the first exe entry says something other than "1".
            var exe = Pairs(remote["ip_filter"]).Where(p => p.Item1 == "exe").Select(p => p.Item2).FirstOrDefault();
            Assert.Equal(exe == null || exe == "1", c.IsFilterIp());
            Assert.NotNull(c.GetOwnAddresses().conf);
            Assert.NotNull(c.GetAdUnitIds("admob").banner);
            Assert.NotNull(c.GetFbShareUrl("built-in"));

            // The reminder hours are read strictly: a list that is not all numbers is an error to the reader.
            bool on = false, strictFailure = false;
            // Order matters, as hours are read only while exe is on. "timespan=x;exe=1" passes,
            // but "exe=1;timespan=24,x" must raise an error.
            foreach (var (k, v) in Pairs(remote["notification"]))
            {
                if (k == "exe") on = v == "1";
                else if (on && k == "timespan" && v.Split(',').Any(p => Decimal(p) == null)) { strictFailure = true; break; }
            }
            var error = Record.Exception(() => c.GetNotificationContent());
            if (strictFailure) Assert.True(error is FormatException or OverflowException, error?.GetType().Name ?? "no error");
            else Assert.Null(error);
        }, 2000, v => string.Join(" | ", v));
}
