using Shoal.Engine;

namespace Shoal.Host.UI.Widgets;

/// <summary>
/// Fades a material value (by default the distortion "_BumpAmt" of a heat-haze effect) away after
/// a delay: <see cref="m_DelayTime"/> seconds after the effect is enabled the value drops by
/// <see cref="m_Fadeout"/> × 150 per second and stays at the end value. Enabling the effect again
/// puts the first value back.
/// </summary>
public sealed class FadeOutForTime : ScriptComponent
{
    /// <summary>Seconds before the fade starts.</summary>
    public float m_DelayTime = 2f;

    /// <summary>Speed of the fade.</summary>
    public float m_Fadeout = 0.5f;

    /// <summary>The material value faded.</summary>
    public string m_PropertyName = "_BumpAmt";

    /// <summary>The value the fade ends at.</summary>
    public float m_EndTime;

    // Names kept as the effect scripts know them.
#pragma warning disable IDE1006
    private int iPropertyID = -1;
    private Material? mat;
    private float fDistortionOld;
    private float fDistortion;
    private float fStartTime;
#pragma warning restore IDE1006

    /// <summary>The value now.</summary>
    public float Value => fDistortion;

    /// <inheritdoc />
    protected override void Start()
    {
        iPropertyID = Shader.PropertyToID(m_PropertyName);
        mat = GetComponent<Renderer>()?.SharedMaterials.FirstOrDefault(m => m is not null && m.HasProperty(iPropertyID));
        if (mat is not null)
        {
            fDistortionOld = fDistortion = mat.GetFloat(iPropertyID);
        }

        fStartTime = Time.CurrentTime;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (mat is not null)
        {
            mat.SetFloat(iPropertyID, fDistortionOld);
            fDistortion = fDistortionOld;
        }

        fStartTime = Time.CurrentTime;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (mat is null)
        {
            return;
        }

        if (Time.CurrentTime - fStartTime > m_DelayTime)
        {
            fDistortion -= m_Fadeout * Time.DeltaTime * 150f;
        }

        if (fDistortion < m_EndTime)
        {
            fDistortion = m_EndTime * Time.DeltaTime * 150f;
        }

        mat.SetFloat(iPropertyID, fDistortion);
    }
}
