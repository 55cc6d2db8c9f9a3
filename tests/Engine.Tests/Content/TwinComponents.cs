namespace RibbonRoll.Engine.Tests.Content.Left
{
    /// <summary>Shares its short name with <see cref="Right.Twin"/>, so content cannot name either.</summary>
    public sealed class Twin : Component;
}

namespace RibbonRoll.Engine.Tests.Content.Right
{
    public sealed class Twin : Component;
}
