/*
 * Passes single JSON lines to InputScript.TryParseLine, without starting a game, and checks what
 * comes back. The theory covers which lines are accepted and what reason a refused one gets; the
 * fact after it checks that the values of accepted lines land in the right properties of the
 * event.
 */
namespace RibbonRoll.Game.Tests.Desktop;

/// <summary>The input script's gamepad, steering-key and window lines: read, or refused with a reason.</summary>
public class InputScriptDesktopTests
{
    /// <summary>
    /// A null second argument means the line must be accepted; otherwise it is a piece of the
    /// reason expected. The cases cover the edges: names in capitals such as LEFT_Y and D are read,
    /// a value of exactly 1 is in range but 1.5 is not, and a width of 0 or 30.5 is refused.
    /// </summary>
    [Theory]
    [InlineData("""{"t": 1, "type": "axis", "axis": "left_x", "value": -0.5}""", null)]
    [InlineData("""{"t": 1, "type": "axis", "axis": "LEFT_Y", "value": 1}""", null)]
    [InlineData("""{"t": 1, "type": "axis", "axis": "right_x", "value": 0.5}""", "needs \"axis\", one of left_x, left_y")]
    [InlineData("""{"t": 1, "type": "axis", "axis": "left_x"}""", "a number \"value\" from -1 to 1")]
    [InlineData("""{"t": 1, "type": "axis", "axis": "left_x", "value": 1.5}""", "a number \"value\" from -1 to 1")]
    [InlineData("""{"t": 1, "type": "button_down", "button": "a"}""", null)]
    [InlineData("""{"t": 1, "type": "button_up", "button": "dpad_left"}""", null)]
    [InlineData("""{"t": 1, "type": "button_down", "button": "x"}""", "needs \"button\", one of a, b, start, dpad_left")]
    [InlineData("""{"t": 1, "type": "button_down"}""", "needs \"button\"")]
    [InlineData("""{"t": 1, "type": "key_down", "key": "left"}""", null)]
    [InlineData("""{"t": 1, "type": "key_up", "key": "D"}""", null)]
    [InlineData("""{"t": 1, "type": "resize", "width": 300, "height": 300}""", null)]
    [InlineData("""{"t": 1, "type": "resize", "width": 0, "height": 300}""", "whole numbers \"width\" and \"height\"")]
    [InlineData("""{"t": 1, "type": "resize", "width": 30.5, "height": 300}""", "whole numbers \"width\" and \"height\"")]
    [InlineData("""{"t": 1, "type": "minimise"}""", null)]
    [InlineData("""{"t": 1, "type": "restore"}""", null)]
    [InlineData("""{"t": 1, "type": "shake"}""", "unknown type 'shake' (down, up, move, key_down, key_up, axis, button_down, button_up, resize, minimise, restore)")]
    public void DesktopLine_IsReadOrRefusedWithAReason(string line, string? expected)
    {
        var ok = InputScript.TryParseLine(line, out var e, out var error);
        // The reason is passed as the message, so a line refused by mistake shows why.
        Assert.True(ok == (expected is null), error);
        if (expected is not null)
        {
            Assert.Contains(expected, error);
        }
        else
        {
            // Each accepted case is written with a time of 1.
            Assert.Equal(1.0, e.Time);
        }
    }

    [Fact]
    public void AxisLine_CarriesItsAxisAndValue_AndButtonLineItsButton()
    {
        Assert.True(InputScript.TryParseLine("""{"t": 2, "type": "axis", "axis": "left_x", "value": -0.25}""", out var axis, out _));
        // The quarter is exact in binary, so -0.25 can be compared without a tolerance.
        Assert.Equal((ScriptEventType.Axis, PadAxis.LeftX, -0.25f), (axis.Type, axis.Axis!.Value, axis.Value));
        Assert.True(InputScript.TryParseLine("""{"t": 2, "type": "button_up", "button": "start"}""", out var button, out _));
        Assert.Equal((ScriptEventType.ButtonUp, PadButton.Start), (button.Type, button.Button!.Value));
        Assert.True(InputScript.TryParseLine("""{"t": 2, "type": "resize", "width": 1600, "height": 500}""", out var resize, out _));
        // A resize has no fields of its own for its size: width and height travel as X and Y of
        // Position.
        Assert.Equal(new System.Numerics.Vector2(1600, 500), resize.Position);
    }
}
