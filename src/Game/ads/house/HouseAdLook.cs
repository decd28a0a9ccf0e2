/*
 * Supplies the colours and tag captions the house-ad dialogs use; some colours are fixed here, the
 * others are read from Theme at each access.
 */
using Tessera.Engine;
using Tessera.Game.Ui;

namespace MoxlenSDK;

/// <summary>Texts and colours of the house dialogs.</summary>
internal static class HouseAdLook
{
    public static readonly Color Scrim = new(0.05f, 0.08f, 0.10f, 0.82f);
    public static Color Card => Theme.Card;
    public static Color Tag => Theme.Accent;
    public static Color Header => Theme.Header;
    public static Color Ink => Theme.Ink;
    public static readonly Color Secondary = new(0.92f, 0.93f, 0.94f, 1f);

    /// <summary>
    /// A name other than the two listed gives HOT, so "ad_tip_hot" needs no case.
    /// </summary>
    public static string TagLabel(string tag) => tag switch
    {
        "ad_tip_new" => "NEW",
        "ad_tip_free" => "FREE",
        _ => "HOT",
    };
}
