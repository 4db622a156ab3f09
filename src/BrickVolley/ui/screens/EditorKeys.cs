using BrickVolley.Engine;
using BrickVolley.Engine.Input;
using BrickVolley.Game.Editor;

namespace BrickVolley.UI.Screens;

/// <summary>
/// The editor's own keys and controller buttons, beside what the focus system does everywhere
/// (arrows, the d-pad and the stick move, through the grid cell by cell; Tab goes round the
/// controls; Enter, Space or A press what has the focus, which in the grid paints the cursor cell):
/// Ctrl+Z and Ctrl+Y (or Ctrl+Shift+Z), or the controller's view and menu buttons, undo and redo;
/// Delete, Backspace or X empties the cursor cell, P or Y picks its tool and value up; the digits
/// choose the first ten tools and T (Shift+T back) or the shoulders step through all of them;
/// Page Up and Page Down (with Shift by ten), or the triggers, raise and lower the value; I, C, D,
/// M and F insert, copy, delete, mirror and fill the band; B and Shift+B give a ball more or fewer.
/// They act only while nothing floats over the editor.
/// </summary>
public sealed class EditorKeys : Component
{
    public UILevelEditor? mScreen;

    /// <summary>The tools the digits 1 to 9 and then 0 choose.</summary>
    private static readonly Key[] Digits = { Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9, Key.Digit0 };

    protected override void Update()
    {
        var screen = mScreen;
        if (screen == null || !screen.IsShow() || screen.floatSonDialog.Count > 0 || screen.Editor is not { } e) return;
        var input = EngineContext.Current.Input;
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        bool Down(Key key) => input.GetKeyDown(key);
        bool Pad(PadButton button) => input.GetPadDown(button);

        if ((ctrl && Down(Key.Z) && !shift) || Pad(PadButton.Back)) screen.Undo();
        else if ((ctrl && (Down(Key.Y) || (Down(Key.Z) && shift))) || Pad(PadButton.Start)) screen.Redo();
        if (ctrl) return;

        if (Down(Key.Delete) || Down(Key.Backspace) || Pad(PadButton.X)) e.EraseCursor();
        if (Down(Key.P) || Pad(PadButton.Y)) e.PickCursor();
        var tools = UILevelEditor.Tools;
        for (int i = 0; i < Digits.Length && i < tools.Count; i++)
            if (Down(Digits[i])) screen.ChooseTool(tools[i]);
        int step = (Down(Key.T) && !shift) || Pad(PadButton.RightShoulder) ? 1 : (Down(Key.T) && shift) || Pad(PadButton.LeftShoulder) ? -1 : 0;
        if (step != 0)
        {
            int at = Math.Max(0, IndexOf(tools, e.Tool));
            screen.ChooseTool(tools[(at + step + tools.Count) % tools.Count]);
        }
        int by = shift ? 10 : 1;
        if (Down(Key.PageUp)) screen.StepValue(by);
        if (Down(Key.PageDown)) screen.StepValue(-by);
        if (Pad(PadButton.RightTrigger)) screen.StepValue(1);
        if (Pad(PadButton.LeftTrigger)) screen.StepValue(-1);
        if (Down(Key.I)) screen.InsertFloor();
        if (Down(Key.C)) screen.CopyBand();
        if (Down(Key.D)) screen.DeleteBand();
        if (Down(Key.M)) screen.MirrorBand();
        if (Down(Key.F)) screen.FillBand();
        if (Down(Key.B)) screen.StepBalls(shift ? -1 : 1);
    }

    private static int IndexOf(IReadOnlyList<int> tools, int tool)
    {
        for (int i = 0; i < tools.Count; i++)
            if (tools[i] == tool) return i;
        return -1;
    }
}
