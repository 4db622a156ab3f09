/*
 * Drives a LevelEditor through its public calls and reads back its grid, tool, value, cursor and
 * band. One test follows the undo history, the other the cursor and the floor band that DeleteBand
 * removes. Each builds its own editor with Grid from ShareCodeTests, whose text gives cells as
 * code:value and parts floors with a slash.
 */
using BrickVolley.Game.Editor;
using static BrickVolley.Tests.Editor.ShareCodeTests;

namespace BrickVolley.Tests.Editor;

/// <summary>The editor's history: what makes a step, what a new step forgets, how deep it goes; and what the cursor picks up.</summary>
public class LevelEditorTests
{
    [Fact]
    public void AStrokeThatChangesNothingIsNoStep_ANewEditForgetsTheRedo_AndTheHistoryKeepsItsNewestSteps()
    {
        var editor = new LevelEditor(Grid("1:5;0;0;0;0;0;0"));
        int changes = 0;
        editor.Changed += () => changes++;
        editor.SetTool(1);
        editor.SetValue(5);
        editor.PaintCell(0, 0);
        Assert.False(editor.CanUndo);
        Assert.Equal(0, changes);

        editor.PaintCell(0, 1);
        editor.PaintCell(0, 2);
        Assert.True(editor.Undo());
        Assert.True(editor.CanRedo);
        editor.SetBalls(30);
        Assert.False(editor.CanRedo);
        Assert.Equal("1;1;0;0;0;0;0", editor.Grid.LayoutLine());

        // The count alternates between 1 and 2, so each call is a real change and makes a step;
        // the 20 extra steps push out the oldest.
        for (int i = 0; i < LevelEditor.HistoryDepth + 20; i++) editor.SetBalls(1 + i % 2);
        int undone = 0;
        while (editor.Undo()) undone++;
        Assert.Equal(LevelEditor.HistoryDepth, undone);
    }

    [Fact]
    public void TheCursorPicksUpACellsToolAndValue_AndStaysOnTheLevelWhenFloorsGo()
    {
        var editor = new LevelEditor(Grid("0;-3:77;0;0;0;0;0/0;0;0;8;0;0;0/0;0;0;0;0;0;0"));
        editor.MoveCursorTo(0, 1);
        editor.PickCursor();
        Assert.Equal((-3, 77), (editor.Tool, editor.Value));
        editor.MoveCursorTo(1, 3);
        editor.PickCursor();
        // Code 8 is an item without a value, so picking it changes the tool and leaves the 77
        // picked before.
        Assert.Equal((8, 77), (editor.Tool, editor.Value));

        editor.MoveCursorTo(2, 9);
        Assert.Equal((2, 6), (editor.CursorFloor, editor.CursorColumn));
        editor.MoveCursor(-1, 0, extend: true);
        Assert.Equal((1, 2), (editor.BandFrom, editor.BandTo));
        Assert.True(editor.DeleteBand());
        Assert.Equal(1, editor.Grid.FloorCount);
        Assert.Equal((0, 0, 0), (editor.CursorFloor, editor.BandFrom, editor.BandTo));
        // The last floor cannot go.
        Assert.False(editor.DeleteBand());
    }
}
