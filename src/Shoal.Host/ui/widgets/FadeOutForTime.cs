using Shoal.Engine;

namespace Shoal.Host.UI.Widgets;

/// <summary>
/// Fades a material value (by default the distortion "_BumpAmt" of a heat-haze effect) away after
/// a delay: <see cref="DelayTime"/> seconds after the effect is enabled the value drops by
/// <see cref="FadeSpeed"/> × 150 per second and stays at the end value. Enabling the effect again
/// puts the first value back.
/// </summary>
public sealed class FadeOutForTime : ScriptComponent
{
    /// <summary>Seconds before the fade starts.</summary>
    [TemplateField("m_DelayTime")]
    public float DelayTime = 2f;

    /// <summary>Speed of the fade.</summary>
    [TemplateField("m_Fadeout")]
    public float FadeSpeed = 0.5f;

    /// <summary>The material value faded.</summary>
    [TemplateField("m_PropertyName")]
    public string PropertyName = "_BumpAmt";

    /// <summary>The value the fade ends at.</summary>
    [TemplateField("m_EndTime")]
    public float EndValue;

    private int _propertyId = -1;
    private Material? _material;
    private float _distortionOld;
    private float _distortion;
    private float _startTime;

    /// <summary>The value now.</summary>
    public float Value => _distortion;

    /// <inheritdoc />
    protected override void Start()
    {
        _propertyId = Shader.PropertyToID(PropertyName);
        _material = GetComponent<Renderer>()?.SharedMaterials.FirstOrDefault(m => m is not null && m.HasProperty(_propertyId));
        if (_material is not null)
        {
            _distortionOld = _distortion = _material.GetFloat(_propertyId);
        }

        _startTime = Time.CurrentTime;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (_material is not null)
        {
            _material.SetFloat(_propertyId, _distortionOld);
            _distortion = _distortionOld;
        }

        _startTime = Time.CurrentTime;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (_material is null)
        {
            return;
        }

        if (Time.CurrentTime - _startTime > DelayTime)
        {
            _distortion -= FadeSpeed * Time.DeltaTime * 150f;
        }

        if (_distortion < EndValue)
        {
            _distortion = EndValue * Time.DeltaTime * 150f;
        }

        _material.SetFloat(_propertyId, _distortion);
    }
}
