namespace RibbonRoll.Game.Tests.Host;

public class GraphicsDriverTests
{
    // Headless runs (the tests, the bots) must not pay for loading a graphics driver they never use.
    [Theory]
    [InlineData("", true)]
    [InlineData("--scene|Level 1|--screenshot|a.png", true)]
    [InlineData("bot|--scene|Level 1|--window", true)]
    [InlineData("--headless|--seconds|5", false)]
    [InlineData("--scene|Level 1|--headless", false)]
    [InlineData("bot|--scene|Level 1", false)]
    [InlineData("validate", false)]
    [InlineData("schema|out.json", false)]
    [InlineData("--help", false)]
    public void WillOpenWindow_GuessesFromTheRawArguments(string args, bool expected) =>
        Assert.Equal(expected, GraphicsDriver.WillOpenWindow(args.Split('|', StringSplitOptions.RemoveEmptyEntries)));
}
