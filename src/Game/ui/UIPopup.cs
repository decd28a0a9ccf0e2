using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Ui;

/// <summary>A message box floating over the current screen, with a dimming mask behind it.</summary>
public partial class UIPopup : UIFloatDialog
{
    public Node? mMask;
    public Text? mHintText;
    /// <summary>The box of the shared message-box layout, fitted to the message when shown; null for popups laid out otherwise.</summary>
    public Image? mBox;
    /// <summary>Set by the opener to say which kind of picture the message is about.</summary>
    public int dataLevelType;

    public override void Show(bool playAnim)
    {
        // The opener sets the message between making the box and showing it; fitted before its first frame.
        FitToMessage();
        base.Show(playAnim);
    }

    public override void BeforeShow()
    {
        if (mMask == null) return;
        mMask.SetActive(true);
        var mask = mMask;
        // An after-close callback the opener set before the show still runs after the mask goes.
        var opener = afterCloseCallback;
        afterCloseCallback = () =>
        {
            if (!mask.IsDestroyed) mask.SetActive(false);
            opener?.Invoke();
        };
    }

    /// <summary>The box's button.</summary>
    public void ClickOK() => DoClose();
}
