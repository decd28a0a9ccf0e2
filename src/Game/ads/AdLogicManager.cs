/*
 * Gates the advertising behind the device check. InitAds prepares the canvas and Config, then
 * hands over to WatchDog, whose callback starts the mediation in AdSdk unless the device is
 * flagged. ShowGDPRDialog is a separate step that does nothing until WatchDog reports isInit, so
 * calling it too early shows no dialog.
 */
using System.Text.Json;
using Tessera.Engine;
using Tessera.Game.Sdk;
using Tessera.Game.Ui;

namespace MoxlenSDK;

/// <summary>Starts the advertising: build configuration, check-in, then the mediation unless the device is flagged.</summary>
public sealed class AdLogicManager : Singleton<AdLogicManager>
{
    Node? mCanvas;

    public void InitAds(Node canvas)
    {
        MoxlenUtils.Log("AdLogicManager InitAds");
        mCanvas = canvas;
        var sdk = AdSdk.Instance;
        if (sdk == null) return;
        sdk.InitWidgets(canvas);
        canvas.DontDestroyOnLoad();
        Config.Init();
        var world = World;
        WatchDog.Instance?.CheckDog("", () =>
        {
            using var _ = world.Enter();
            var dog = WatchDog.Instance;
            if (dog == null || dog.isDog)
            {
                MoxlenUtils.Log("AdLogicManager: the device is flagged; no ads.");
                return;
            }
            // The canvas may have been destroyed between the request and this callback, so it is
            // tested again before the adapters are parented to it.
            if (mCanvas != null && !mCanvas.IsDestroyed) AdSdk.Instance?.InitAds(mCanvas);
        });
    }

    /// <summary>Shows the consent dialog once per installation, for devices the check-in flagged.</summary>
    public void ShowGDPRDialog(Node? canvas)
    {
        var dog = WatchDog.Instance;
        if (dog == null || !dog.isInit || !(dog.isDog || dog.isTeu)) return;
        if (!ConsentNeverShown()) return;
        var dialog = UIDialog.Create<UIDialog>(canvas, "UIGDPRConfirmDialog");
        dialog?.Show();
    }

    /// <summary>
    /// Returns the stored "firstShow" as it stands: {"firstShow":false} suppresses the dialog,
    /// while an empty, malformed or incomplete record counts as not yet shown.
    /// </summary>
    bool ConsentNeverShown()
    {
        var text = World.Settings.GetString("GDPRConfirm", "");
        if (text.Length == 0) return true;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("firstShow", out var v)
                && v.ValueKind is JsonValueKind.True or JsonValueKind.False)
                return v.GetBoolean();
        }
        catch (JsonException) { }
        return true;
    }
}
