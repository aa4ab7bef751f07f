using System.Numerics;
using Shoal.Engine;

namespace Shoal.Host.UI.Extensions;

/// <summary>
/// The cannon's firing sequence: <see cref="Fire"/> turns the barrel towards a target point, kicks
/// it back by <see cref="RecoilDistance"/> along its own axis in <see cref="RecoilTime"/> seconds,
/// brings it home in <see cref="ReturnTime"/> (slowing as it arrives), and shows the muzzle flash
/// for <see cref="FlashTime"/>. The barrel's artwork points along its local +Y (turn it with
/// <see cref="AngleOffset"/> otherwise). Works for world sprites and UI images alike (positions in
/// the barrel's world space).
/// </summary>
public sealed class CannonAnimation : ScriptComponent
{
    private Vector3 _rest;
    private bool _hasRest;
    private Vector2 _axis = Vector2.UnitY;
    private double _elapsed;

    /// <summary>The part that turns and recoils; null: this object.</summary>
    public Transform? Barrel { get; set; }

    /// <summary>The muzzle flash, shown while it lasts (hidden otherwise); null: none.</summary>
    public SceneObject? Muzzle { get; set; }

    /// <summary>How far the barrel kicks back, in its parent's units.</summary>
    public float RecoilDistance { get; set; } = 0.2f;

    /// <summary>Seconds of the kick back.</summary>
    public float RecoilTime { get; set; } = 0.05f;

    /// <summary>Seconds of the way home.</summary>
    public float ReturnTime { get; set; } = 0.15f;

    /// <summary>Seconds the muzzle flash shows.</summary>
    public float FlashTime { get; set; } = 0.08f;

    /// <summary>Degrees added to the aim (0 for artwork pointing up).</summary>
    public float AngleOffset { get; set; }

    /// <summary>Called when a shot leaves, right after the barrel turned.</summary>
    [TemplateIgnore]
    public Action? OnFire { get; set; }

    /// <summary>Called when the barrel is home again after a shot.</summary>
    [TemplateIgnore]
    public Action? OnFireEnd { get; set; }

    /// <summary>True from a shot until the barrel is home.</summary>
    public bool IsFiring { get; private set; }

    private Transform BarrelTransform => Barrel is { } barrel && !EngineObject.IsNull(barrel) ? barrel : Transform;

    /// <summary>The barrel's angle about Z, in degrees, that points it at <paramref name="target"/> (world).</summary>
    public float AngleTowards(Vector3 target)
    {
        var from = BarrelTransform.Position;
        var d = new Vector2(target.X - from.X, target.Y - from.Y);
        if (d == Vector2.Zero)
        {
            return BarrelTransform.LocalEulerAngles.Z;
        }

        // Artwork points up: an aim straight up is angle 0.
        return Wrap((MathF.Atan2(d.Y, d.X) * 180f / MathF.PI) - 90f + AngleOffset);
    }

    /// <summary>Turns the barrel towards <paramref name="target"/> (world) without firing.</summary>
    public void AimAt(Vector3 target)
    {
        var barrel = BarrelTransform;
        var angle = AngleTowards(target);
        barrel.LocalEulerAngles = new Vector3(0, 0, angle);
        var radians = (angle - AngleOffset + 90f) * MathF.PI / 180f;
        _axis = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
    }

    /// <summary>Turns towards <paramref name="target"/> and plays the recoil and the flash (a new shot starts the sequence again).</summary>
    public void Fire(Vector3 target)
    {
        var barrel = BarrelTransform;
        if (!_hasRest)
        {
            _rest = barrel.LocalPosition;
            _hasRest = true;
        }

        barrel.LocalPosition = _rest;
        AimAt(target);
        _elapsed = 0;
        IsFiring = true;
        ShowFlash(FlashTime > 0f);
        OnFire?.Invoke();
    }

    /// <summary>How far back the barrel is <paramref name="seconds"/> into a shot (0 to <see cref="RecoilDistance"/>).</summary>
    public float RecoilAt(double seconds)
    {
        if (seconds <= 0)
        {
            return 0f;
        }

        if (seconds < RecoilTime)
        {
            return RecoilDistance * (float)(seconds / RecoilTime);
        }

        var back = ReturnTime <= 0f ? 1.0 : Math.Min((seconds - RecoilTime) / ReturnTime, 1.0);
        var eased = 1.0 - ((1.0 - back) * (1.0 - back));
        return RecoilDistance * (float)(1.0 - eased);
    }

    /// <inheritdoc />
    protected override void Awake() => ShowFlash(false);

    /// <inheritdoc />
    protected override void Update()
    {
        if (!IsFiring)
        {
            return;
        }

        _elapsed += Time.DeltaTime;
        var barrel = BarrelTransform;
        var kick = RecoilAt(_elapsed);
        barrel.LocalPosition = _rest - new Vector3(_axis * kick, 0);
        if (_elapsed >= FlashTime)
        {
            ShowFlash(false);
        }

        if (_elapsed >= RecoilTime + ReturnTime)
        {
            barrel.LocalPosition = _rest;
            IsFiring = false;
            OnFireEnd?.Invoke();
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (IsFiring)
        {
            BarrelTransform.LocalPosition = _rest;
            IsFiring = false;
        }

        ShowFlash(false);
    }

    private static float Wrap(float degrees) => ((degrees % 360f) + 360f) % 360f;

    private void ShowFlash(bool on)
    {
        if (Muzzle is { } muzzle && !EngineObject.IsNull(muzzle) && muzzle.ActiveSelf != on)
        {
            muzzle.SetActive(on);
        }
    }
}
