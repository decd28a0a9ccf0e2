using System.Numerics;
using MoxlenSDK;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ui;

namespace Tessera.Game.Demo;

/// <summary>
/// Starts the advertising by itself (through the ad-initialisation component) and shows an
/// interstitial as soon as one is loaded, or a rewarded video when the configuration has only
/// videos on. With no servers configured it stays ad-free.
/// </summary>
public sealed partial class AdDemo : Component
{
    public Canvas Canvas = null!;
    bool _asked;

    protected override void Update()
    {
        if (_asked) return;
        var sdk = AdSdk.Instance;
        if (sdk?.adConfig == null) return;
        if (sdk.adConfig.showInterstitial)
        {
            if (!sdk.adList.Any(a => a.IsInterstitalLoaded())) return;
            _asked = true;
            sdk.ShowInterstitial();
        }
        else if (sdk.canWatchVideo())
        {
            _asked = true;
            sdk.ShowRewardedVideo(null);
        }
    }
}

public sealed partial class AdDemo : ITemplate<AdDemo>
{
    public static string TemplatePath => "Prefabs/AdDemo";

    public static AdDemo Build(World w, Node? parent)
    {
        var canvas = UIBuild.ScreenCanvas(w, "AdDemoCanvas");
        var demo = canvas.Node.AddComponent<AdDemo>();
        demo.Canvas = canvas;
        var bg = UIBuild.Image(canvas.Node, "Background", Theme.Background);
        bg.rectTransform.Fill();
        var header = UIBuild.Image(canvas.Node, "Header", Theme.Header);
        header.rectTransform.Dock(Side.Top, Theme.HeaderHeight);
        var title = UIBuild.Text(header.Node, "Title", "Ads", Theme.TitleSize, Theme.OnDark);
        title.fontStyle = FontStyle.Bold;
        title.rectTransform.Fill(Theme.Margin, 0, Theme.Margin, 0);
        var text = UIBuild.Text(canvas.Node, "Message", "Waiting for an interstitial...", Theme.BodySize, Theme.InkMuted);
        text.rectTransform.Pin(Pin.Center, new Vector2(Theme.CanvasWidth - 2 * Theme.Margin, Theme.Units(12)));
        // The ad-initialisation component: listener, check-in, configuration, networks.
        new Node(w, "AdInit", canvas.Node).AddComponent<AdInit>();
        return demo;
    }
}
