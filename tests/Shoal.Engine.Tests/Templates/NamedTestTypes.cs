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

namespace Shoal.Engine.Tests.Templates
{
    /// <summary>A component whose members were renamed in C# and keep their stored field names.</summary>
    public sealed class Renamed : ScriptComponent
    {
        [TemplateField("speed_x")]
        public float SpeedX;

        [TemplateField("label")]
        public string Label { get; set; } = string.Empty;

        [TemplateField("hidden")]
        private int _hidden = -1;

        public int Hidden => _hidden;
    }

    /// <summary>Two members under one template name.</summary>
    public sealed class TwoUnderOneName : ScriptComponent
    {
        [TemplateField("value")]
        public int First;

        [TemplateField("value")]
        public int Second;
    }
}
