using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Shell;

/// <summary>A message box floating over the current screen, with a dimming mask behind it.</summary>
public class UIPopup : UIFloatDialog
{
    public Node? mMask;
    public Text? mHintText;
    /// <summary>Set by the opener to say which kind of picture the message is about.</summary>
    public int dataLevelType;

    public override void BeforeShow()
    {
        if (mMask == null) return;
        mMask.SetActive(true);
        var mask = mMask;
        afterCloseCallback = () => { if (!mask.IsDestroyed) mask.SetActive(false); };
    }

    /// <summary>The box's button.</summary>
    public void ClickOK() => DoClose();
}
