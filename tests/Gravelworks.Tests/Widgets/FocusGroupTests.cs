/*
 * Plays key presses against a menu of four buttons, with or without a dialog over it, and checks
 * where the focus lands and what gets clicked. Each test loads the scene into its own WidgetWorld
 * and runs a frame before the first key, then reads the static state of WidgetSystem. Clicks are
 * checked through the ClickCounter in the same scene, so a button that is focused but not pressed
 * leaves no trace there.
 */
using Gravelworks.Platform.Input;
using Gravelworks.Platform.Widgets;

namespace Gravelworks.Tests.Widgets;

/// <summary>Keys moving a focused button among the buttons of the focus group on top.</summary>
public class FocusGroupTests
{
    /// <summary>
    /// The name is also the click argument, so ClickCounter.texts lists the clicked buttons in
    /// order.
    /// </summary>
    private static string Button(string name, int x, int y) => $$"""
        { "name": "{{name}}", "components": [ { "type": "RectTransform", "anchoredPosition": [{{x}}, {{y}}], "sizeDelta": [100, 100] },
          { "type": "Image" }, { "type": "Button", "onClick": [ { "target": "Counter", "component": "ClickCounter", "method": "Text", "argument": "{{name}}" } ] } ] }
        """;

    /// <summary>
    /// Positive y is lower on the screen: D at (0, 300) is reached from B with Down, and Up from B
    /// finds nothing.
    /// </summary>
    private static string Scene(bool dialog) => $$"""
        { "name": "Test", "objects": [
          { "name": "Counter", "components": [ { "type": "ClickCounter" } ] },
          { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "Menu", "components": [ { "type": "FocusGroup", "firstSelected": "Canvas/Menu/B" } ], "children": [
              {{Button("A", -300, 0)}}, {{Button("B", 0, 0)}}, {{Button("C", 300, 0)}}, {{Button("D", 0, 300)}} ] },
            { "name": "Dialog", "active": {{(dialog ? "true" : "false")}}, "components": [ { "type": "Image", "color": "#00000080" },
                { "type": "FocusGroup", "backButton": "Canvas/Dialog/Close" } ],
              "children": [ {{Button("Close", 0, -300)}} ] } ] } ] }
        """;

    /// <summary>
    /// The second frame, with the key up, lets the same key count as a new press next time, as in
    /// Right, Right.
    /// </summary>
    private static void Press(WidgetWorld w, Key key)
    {
        w.Devices.Keys.Add(key);
        w.Frames();
        w.Devices.Keys.Remove(key);
        w.Frames();
    }

    [Theory]
    [InlineData(new[] { Key.Right }, "B")]            // the first press only shows the focus
    [InlineData(new[] { Key.Right, Key.Right }, "C")]
    [InlineData(new[] { Key.Right, Key.Left, Key.Left }, "A")]
    [InlineData(new[] { Key.Down, Key.Down }, "D")]
    [InlineData(new[] { Key.Down, Key.Up }, "B")]     // nothing above: it stays
    public void Arrows_move_the_focus_to_the_nearest_button_that_way(Key[] keys, string focused)
    {
        using var w = new WidgetWorld();
        w.Load(Scene(dialog: false));
        w.Frames();
        foreach (var k in keys) Press(w, k);
        Assert.Equal(focused, WidgetSystem.FocusedButton?.SceneObject.Name);
        Press(w, Key.Enter);
        // One entry also shows that the arrow presses clicked nothing on their way.
        Assert.Equal([focused], WidgetWorld.Get<ClickCounter>("Counter").texts);
    }

    [Fact]
    public void A_group_covered_by_another_is_out_of_reach_and_escape_presses_the_back_button()
    {
        using var w = new WidgetWorld();
        w.Load(Scene(dialog: true));
        w.Frames();
        Press(w, Key.Left);
        Assert.Equal("Close", WidgetSystem.FocusedButton?.SceneObject.Name);
        // Escape stays down with no release frame, so BackTaken is read straight after the frame
        // of the press.
        w.Devices.Keys.Add(Key.Escape);
        w.Frames();
        Assert.True(WidgetSystem.BackTaken);
        Assert.Equal(["Close"], WidgetWorld.Get<ClickCounter>("Counter").texts);
    }

    [Fact]
    public void Without_a_back_button_escape_is_left_to_the_game()
    {
        using var w = new WidgetWorld();
        w.Load(Scene(dialog: false));
        w.Frames();
        w.Devices.Keys.Add(Key.Escape);
        w.Frames();
        Assert.False(WidgetSystem.BackTaken);
        Assert.Empty(WidgetWorld.Get<ClickCounter>("Counter").texts);
    }
}
