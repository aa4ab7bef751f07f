using Shoal.Engine;

namespace Shoal.Update.Bench;

/// <summary>
/// What the frame loop has to do besides the update: a screen of UI objects (rect transforms, no
/// callbacks) and objects with an Update, so that a frame costs about what a lobby frame costs and
/// the update's share of it can be seen.
/// </summary>
internal static class BusyScene
{
    /// <summary>Builds <paramref name="uiObjects"/> UI objects under one canvas and <paramref name="updaters"/> objects with an Update.</summary>
    public static void Build(int uiObjects, int updaters)
    {
        var canvas = new SceneObject("Canvas", rectTransform: true);
        for (var i = 0; i < uiObjects; i++)
        {
            new SceneObject("Item", canvas.Transform, rectTransform: true).AddComponent<Marker>();
        }

        for (var i = 0; i < updaters; i++)
        {
            new SceneObject("Fish").AddComponent<Swimmer>();
        }
    }

    /// <summary>A script component without frame callbacks (a UI element).</summary>
    internal sealed class Marker : ScriptComponent
    {
    }

    /// <summary>A script component that moves its object every frame.</summary>
    internal sealed class Swimmer : ScriptComponent
    {
        private float _phase;

        protected override void Update()
        {
            _phase += Time.DeltaTime;
            Transform.LocalPosition = new System.Numerics.Vector3(MathF.Sin(_phase), MathF.Cos(_phase), 0f);
        }
    }
}
