using BrickVolley.Engine.UI;

namespace BrickVolley.UI.Framework;

/// <summary>
/// A screen of the menus (the stages, My levels, the editor): its ways out are taken once. The
/// first press that leaves stops every other press on the screen until it shows again, so two
/// quick clicks never open two screens.
/// </summary>
public abstract class UIMenuScreen : UIDialog
{
    /// <summary>Set by the template: what stops clicks while the screen is leaving.</summary>
    public CanvasGroup? mInput;

    private bool leaving;

    /// <summary>True from the first press that leaves until the screen shows again.</summary>
    protected bool IsLeaving => leaving;

    /// <summary>The screen takes presses again (at its showing).</summary>
    protected void TakePresses()
    {
        leaving = false;
        if (mInput != null) mInput.Interactable = true;
    }

    /// <summary>Starts leaving once: false when the screen is already on its way out.</summary>
    protected bool Leave()
    {
        if (leaving) return false;
        leaving = true;
        if (mInput != null) mInput.Interactable = false;
        return true;
    }

    /// <summary>Leaves for <paramref name="target"/>, unless a dialog floats over the screen or it is leaving already.</summary>
    protected void JumpOnce(KivView? target)
    {
        if (floatSonDialog.Count != 0 || target == null || !Leave()) return;
        JumpTo(target);
    }
}
