namespace Shoal.Engine.Tests.Templates.NewPlace
{
    /// <summary>A component that "moved" here from Old.Place and keeps that name for templates.</summary>
    public sealed class Crab : ScriptComponent
    {
        public int Claws;
    }
}

namespace Shoal.Engine.Tests.Templates
{
    /// <summary>A component of the name tests.</summary>
    public sealed class Lobster : ScriptComponent;

    /// <summary>A component whose full name another type's template name takes.</summary>
    public sealed class Squatter : ScriptComponent;
}

namespace Shoal.Engine.Tests.Templates.OtherPlace
{
    /// <summary>Another component with the same short name.</summary>
    public sealed class Crab : ScriptComponent
    {
    }
}
