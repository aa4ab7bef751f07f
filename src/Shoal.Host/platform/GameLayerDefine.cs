using Shoal.Engine;

namespace Shoal.Host.Platform;

/// <summary>
/// The physics and render layers the game uses: their names, their indices in the engine's layer
/// table (looked up once, when the class is first used) and the hit masks built from them.
/// </summary>
public static class GameLayerDefine
{
    /// <summary>Name of the bullets' layer.</summary>
    public const string LAYER_NAME_BULLET = "Bullet";

    /// <summary>Name of the fish layer.</summary>
    public const string LAYER_NAME_FISH = "Fish";

    /// <summary>Name of the fish skills' layer.</summary>
    public const string LAYER_NAME_FISH_SKILL = "FishSkill";

    /// <summary>Name of the default layer.</summary>
    public const string LAYER_NAME_DEFAULT = "Default";

    /// <summary>Name of the UI layer.</summary>
    public const string LAYER_NAME_UI = "UI";

    /// <summary>Name of the layer of the walls that keep fish in.</summary>
    public const string LAYER_NAME_FISH_WALL = "FishWall";

    /// <summary>Name of the players' layer.</summary>
    public const string LAYER_NAME_PLAYER = "Player";

    /// <summary>Name of the items' layer.</summary>
    public const string LAYER_NAME_ITEM = "Item";

    /// <summary>Name of the water layer.</summary>
    public const string LAYER_NAME_WATER = "Water";

    /// <summary>Name of the effects' layer.</summary>
    public const string LAYER_NAME_EFFECT = "Effect";

    /// <summary>Name of the post-processing layer.</summary>
    public const string LAYER_NAME_POSTPROCESSING = "Postprocessing";

    /// <summary>Name of the terrain layer.</summary>
    public const string LAYER_NAME_TERRAIN = "Terrain";

    /// <summary>Name of the layer of UI that a camera hides.</summary>
    public const string LAYER_NAME_HIDEUI = "HideUI";

    // Looked up in this order when the class is first used; -1 for a name the table lacks.

    /// <summary>Index of "Default".</summary>
    public static readonly int LAYER_DEFAULT = Layers.NameToLayer("Default");

    /// <summary>Index of "TransparentFX".</summary>
    public static readonly int LAYER_TRANSPARENTFX = Layers.NameToLayer("TransparentFX");

    /// <summary>Index of "Ignore Raycast".</summary>
    public static readonly int LAYER_IGNORERAYCAST = Layers.NameToLayer("Ignore Raycast");

    /// <summary>Index of "Water".</summary>
    public static readonly int LAYER_WATER = Layers.NameToLayer("Water");

    /// <summary>Index of "UI".</summary>
    public static readonly int LAYER_UI = Layers.NameToLayer("UI");

    /// <summary>Index of "HideUI".</summary>
    public static readonly int LAYER_HIDEUI = Layers.NameToLayer("HideUI");

    /// <summary>Index of "Fish".</summary>
    public static readonly int LAYER_FISH = Layers.NameToLayer("Fish");

    /// <summary>Index of "Bullet".</summary>
    public static readonly int LAYER_BULLET = Layers.NameToLayer("Bullet");

    /// <summary>Index of "FishSkill".</summary>
    public static readonly int LAYER_FISH_SKILL = Layers.NameToLayer("FishSkill");

    /// <summary>Index of "Player".</summary>
    public static readonly int LAYER_PLAYER = Layers.NameToLayer("Player");

    /// <summary>Index of "Item".</summary>
    public static readonly int LAYER_ITEM = Layers.NameToLayer("Item");

    /// <summary>Index of "Terrain".</summary>
    public static readonly int LAYER_TERRAIN = Layers.NameToLayer("Terrain");

    /// <summary>Index of "Postprocessing".</summary>
    public static readonly int LAYER_POSTPROCESSING = Layers.NameToLayer("Postprocessing");

    /// <summary>Index of "FishWall".</summary>
    public static readonly int LAYER_FISH_WALL = Layers.NameToLayer("FishWall");

    /// <summary>Index of "Effect".</summary>
    public static readonly int LAYER_EFFECT = Layers.NameToLayer("Effect");

    // -1 means "not computed yet"; a computed mask (one bit) is never -1.

    /// <summary>The raycast mask that hits fish.</summary>
    public static int HitFishLayer => Mask(ref S.HitFish, LAYER_FISH);

    /// <summary>The raycast mask that hits the fish walls.</summary>
    public static int HitFishWallLayer => Mask(ref S.HitWall, LAYER_FISH_WALL);

    /// <summary>The raycast mask that hits bullets.</summary>
    public static int HitBulletLayer => Mask(ref S.HitBullet, LAYER_BULLET);

    /// <summary>The raycast mask that hits players.</summary>
    public static int HitPlayerLayer => Mask(ref S.HitPlayer, LAYER_PLAYER);

    private static int Mask(ref int store, int layer)
    {
        if (store == -1)
        {
            store = 1 << (layer & 31);
        }

        return store;
    }

    private static ProcessState S => HostProcess.Current.Get<ProcessState>();

    /// <summary>The state of <see cref="GameLayerDefine"/> that the host process holds (<see cref="HostProcess"/>).</summary>
    internal sealed class ProcessState
    {
        internal int HitFish = -1;
        internal int HitWall = -1;
        internal int HitBullet = -1;
        internal int HitPlayer = -1;
    }
}
