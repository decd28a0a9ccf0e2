using Tessera.Engine;

namespace Tessera.Game.Ui;

/// <summary>
/// A dialog that floats over the dialog on top when it opens. It is made from its template when
/// opened and destroyed when closed; while open it is listed by the dialog it floats over and is
/// itself the top dialog.
/// </summary>
public class UIFloatDialog : UIDialog
{
    /// <summary>The dialog this one floats over, or none.</summary>
    public UIDialog? floatParentDialog;

    public void SignInFloatParentDialog(UIDialog parent) => floatParentDialog = parent;

    public override void MakeRelationship()
    {
        var control = DialogControl.Current;
        if (control == null) return;
        var top = control.mCurrentTopDialog;
        // Shown again while on top, it keeps floating over the dialog it opened over; over
        // itself it would wait for itself to close and never give the back key a way out.
        if (top != null && top != this)
        {
            World.Log.Info("UIControl.gUIControl.mCurrentTopDialog = " + top);
            top.SignInFloatSonDialog(this);
        }
        control.mCurrentTopDialog = this;
    }

    public override void Show(bool playAnim)
    {
        Node.SetActive(true);
        // Drawn above its siblings.
        Node.SetAsLastSibling();
        ShowFromActive(playAnim);
    }

    public override void Close(bool playAnim)
    {
        var parent = floatParentDialog;
        if (parent != null)
        {
            // The parent is on top again before any close animation starts.
            var control = DialogControl.Current;
            if (control != null) control.mCurrentTopDialog = parent;
            parent.SignOutFloatSonDialog(this);
        }
        CloseFromStep2(playAnim);
    }

    public override void DoAfterClose()
    {
        RunOnce(ref AfterCloseSlot);
        AfterClose();
        Node.Destroy();
    }

    public override void DoJumpTo(UIDialog targetdialog) => CloseFloatBrotherDialogToJump(targetdialog);

    /// <summary>
    /// Closes every float dialog over the same parent (this one animated, the others at once) and
    /// then lets the parent jump to <paramref name="targetdialog"/>.
    /// </summary>
    public void CloseFloatBrotherDialogToJump(UIDialog targetdialog)
    {
        var parent = floatParentDialog;
        if (parent == null) return;
        // The jump destroys every float dialog over the parent, so none of them can be its target.
        if (targetdialog is UIFloatDialog f && (f == this || parent.floatSonDialog.Contains(f)))
        {
            World.Log.Warning("A float dialog cannot jump to " + targetdialog + ", which the jump closes; the jump is ignored.");
            return;
        }
        JumpToCallback = () => parent.DoJumpTo(targetdialog);
        var brothers = parent.floatSonDialog.ToArray();
        for (int i = brothers.Length - 1; i >= 0; i--)
            brothers[i].CloseToJump(brothers[i] == this);
    }

    public override void DoCloseToJump()
    {
        floatParentDialog?.SignOutFloatSonDialog(this);
        RunJumpCallbacks();
        AfterClose();
        Node.Destroy();
    }
}
