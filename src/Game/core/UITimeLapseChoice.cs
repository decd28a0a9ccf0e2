using Tessera.Engine;
using Tessera.Game.Ui;

namespace Tessera.Game.Core;

/// <summary>
/// "Time-lapse" asks once what to save: a GIF, which chat programs and web pages show everywhere,
/// or an animated PNG. A click beside the card or Escape closes it without saving.
/// </summary>
public sealed partial class UITimeLapseChoice : UIFloatDialog
{
    public const string TEMPLATE = "UITimeLapseChoice";
    public Node? mMask;
    /// <summary>The screen that saves what is chosen.</summary>
    public UIGame? Game;

    public override void BeforeShow() => mMask?.SetActive(true);
    public override void AfterClose() => mMask?.SetActive(false);

    public void ClickGif() => Choose(TimeLapseFormat.Gif);
    public void ClickPng() => Choose(TimeLapseFormat.AnimatedPng);
    public void ClickCancel() => Close(true);

    // Saved once the choice has gone, so the saved tip floats over the screen alone.
    void Choose(TimeLapseFormat format)
    {
        var game = Game;
        afterCloseCallback = () => game?.ExportTimeLapse(format);
        Close(true);
    }
}

/// <summary>The files a time-lapse can be saved as.</summary>
public enum TimeLapseFormat { AnimatedPng, Gif }
