using RibbonRoll.Engine.Content;

namespace RibbonRoll.Game.Tests.Host;

public class SchemaTests
{
    [Fact]
    public void CommittedSchema_MatchesTheComponentTypes()
    {
        var committed = Path.Combine(AppContext.BaseDirectory, "content", "ribbonroll.schema.json");
        var generated = SchemaGenerator.Generate(GameSession.ComponentAssemblies);
        Assert.True(File.ReadAllText(committed) == generated,
            "content/ribbonroll.schema.json is out of date: run `dotnet run --project src/RibbonRoll -- schema content/ribbonroll.schema.json`");
    }
}
