/*
 * Checks how LaunchOptions reads the hint pose and the interface steps, and that it throws on
 * malformed or roomless ones.
 */
namespace Velmor.Desktop.Tests;

public class DesignerStepsOptionTests
{
    [Fact]
    public void Hint_poses_and_interface_steps_are_read_in_order()
    {
        var o = LaunchOptions.Parse(new[] { "--room", "TestRoom", "--render-hint", "0.5,1.2,-2,30,-15", "--ui-steps", "hints, reveal", "--photo" });
        // The blank after the comma in "hints, reveal" is not part of the step's name, and --photo
        // joins the same list as a step after those named by --ui-steps.
        Assert.Equal(new[] { 0.5f, 1.2f, -2f, 30f, -15f }, o.hintPose);
        Assert.Equal(new[] { "hints", "reveal", "photo" }, o.uiSteps);
    }

    [Theory]
    [InlineData("--room", "TestRoom", "--render-hint", "1,2,3,4")]         // a number short
    [InlineData("--room", "TestRoom", "--render-hint", "1,2,3,4,NaN")]     // not a finite number
    [InlineData("--room", "TestRoom", "--ui-steps", "hints,jump")]         // an unknown step
    [InlineData("--photo")]                                                // no room to photograph
    [InlineData("--render-hint", "1,2,3,4,5")]                             // no room to render
    public void Bad_designer_steps_are_refused(params string[] args)
    {
        Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(args));
    }
}
