/*
 * Follows one interstitial from display through a tap, its closing and the load of its successor.
 * The settings file and options are filled in before GameDriver.Start, which receives them. After
 * that, d.Until waits for a state and d.Tap acts on the panel, while a listener collects the
 * events that the later waits search.
 */
using MoxlenSDK;
using Tessera.Engine;
using Tessera.Game.Ads;
using Tessera.Game.Demo;
using Ev = MoxlenSDK.AdBase.AdEvent;

namespace Tessera.DevServer.Tests;

/// <summary>The advertising demo scene against the development server, its placeholder ad closed by a tap on its button.</summary>
public sealed class AdDemoDriverTests
{
    [Fact]
    public void The_placeholder_interstitial_closes_with_a_tap_on_its_button_and_the_next_one_loads()
    {
        var sample = Path.Combine(AppContext.BaseDirectory, "sample");
        using var server = new DevServer(sample);
        server.Start(0);
        var data = TestWorlds.TempDir("ad-demo");
        // The same keys as the maker's configuration, from the data folder's remote settings.
        File.WriteAllText(Path.Combine(data, "remote_settings.json"), """
            {"ad_provider": "admob=1;fb=1", "ad_opts": "full_on=1",
             "full_opts": "admob_f=10;fb_f=5", "admob_ids": "admob_f=demo-admob-full", "fb_ids": "fb_f=demo-fb-full",
             "sim_ads": "load_delay=0.5"}
            """);
        var options = TestWorlds.Options(data);
        options.Extra["asset-server"] = server.BaseUrl;
        options.Extra["checkin-server"] = server.BaseUrl;
        options.Extra["package-id"] = "app.tessera.twoads";
        using var d = GameDriver.Start(GameBoot.AdDemoScene, options);
        var events = new List<(string, Ev)>();
        // Registered before any ad is closed, so neither closing event can be missed; the ad is
        // stored by its ToString() for matching by name.
        using (d.World.Enter()) PubSub.AddListener<AdBase, Ev>(AdSdk.MESSAGE_ADSDK_EVENT, (a, e) => events.Add((a.ToString(), e)));

        SimAdPanel? panel = null;
        // The sleep lets real time pass between checks, and the assignment keeps the panel that
        // ended the wait.
        d.Until("an interstitial is on screen", () => { Thread.Sleep(1); return (panel = SimAdNetwork.Showing(d.World)) != null; }, 900);
        Assert.Equal(SimAdFormat.Interstitial, panel!.format);
        d.Tap(panel.Node.FindChild("Card/Body")!);
        Assert.Equal(1, panel.clicks);
        d.Tap(panel.Node.FindChild("Card/Close")!);
        d.Until("the ad is gone", () => SimAdNetwork.Showing(d.World) == null, 10);
        // Two networks are configured, so the name ties the events and the reload to the one
        // shown.
        var shown = panel.ad.Network.Name;
        d.Until("closed and loading again", () => events.Contains((shown, Ev.interstitial_closed)) && events.Contains((shown, Ev.ad_closed)), 30);
        // Held to the end of the test and released before the driver, as usings unwind in reverse.
        using var _ = d.World.Enter();
        d.Until("the next one is loaded", () => AdSdk.Instance!.adList.Single(a => a.ToString() == shown).IsInterstitalLoaded(), 120);
        Assert.True(d.IsShowing<AdDemo>());
    }
}
