using System.Collections;
using Marbleflume.Platform;

namespace Marbleflume.Board;

/// <summary>Hides its object a while after it was shown, so pooled effects become free again.</summary>
public sealed class EffectManager : Behaviour
{
    public float _leftTime = 1f;
    private WaitForSeconds? falseDelay;
    private float falseDelayTime;

    private List<ParticleEmitter>? particles;

    protected override void OnEnable()
    {
        // A builder sets the time after adding the component, which already enabled it once with the default.
        if (falseDelay == null || falseDelayTime != _leftTime)
        {
            falseDelay = new WaitForSeconds(_leftTime);
            falseDelayTime = _leftTime;
        }
        // Particle systems burst whenever their effect is shown.
        if (particles == null)
        {
            particles = new List<ParticleEmitter>();
            GameObject.GetComponentsInChildren(particles);
        }
        for (int i = 0; i < particles.Count; i++) particles[i].Play();
        StopCoroutine("Disable");
        StartCoroutine("Disable", Disable());
    }

    private IEnumerator Disable()
    {
        yield return falseDelay;
        GameObject.SetActive(false);
    }
}

/// <summary>A score pop-up rises and fades while it is shown.</summary>
public sealed class RiseAndFade : Behaviour
{
    private int frame;
    private TextLabel? label;
    private float baseAlpha = 1f;

    protected override void OnEnable()
    {
        frame = 0;
        label ??= GameObject.GetComponent<TextLabel>();
        if (label != null) baseAlpha = label.color.a;
    }

    protected internal override void Update()
    {
        frame++;
        GameObject.LocalPosition += new System.Numerics.Vector3(0, 0.02f, 0);
        if (label != null && frame > 30)
            label.color = label.color with { a = Math.Max(0f, baseAlpha * (1f - (frame - 30) / 30f)) };
    }
}
