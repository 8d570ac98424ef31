using System.Collections;
using Hearth.Core;
using Hearth.Rendering;
using HotUpdateScripts.Core;

namespace HotUpdateScripts.Views;

/// <summary>
/// The scene object of one hazard or bolt, made from a template. It follows its entity every frame
/// and turns by the entity's spin; the director sends it "Flash" when a bolt hits a hazard that
/// survives, and "Burst" when the entity is gone, which plays a short burst and destroys the object.
/// </summary>
public sealed class EntityView : Behaviour
{
    /// <summary>Seconds the burst lasts (authored on the template).</summary>
    public float burstSeconds = 0.25f;

    /// <summary>How much bigger the object grows while it bursts (authored).</summary>
    public float burstGrowth = 1.8f;

    private Hazard? _hazard;
    private Bolt? _bolt;
    private SpriteRenderer? _renderer;
    private bool _bursting;

    /// <summary>Starts following a hazard.</summary>
    public void Follow(Hazard hazard)
    {
        _hazard = hazard;
        transform.position = new Vector3(hazard.X, hazard.Y, 0f);
    }

    /// <summary>Starts following a bolt.</summary>
    public void FollowBolt(Bolt bolt)
    {
        _bolt = bolt;
        transform.position = new Vector3(bolt.X, bolt.Y, 0f);
    }

    private void Awake()
    {
        _renderer = GetComponent<SpriteRenderer>();
    }

    private void Update()
    {
        if (_bursting) return;
        if (_hazard != null)
        {
            transform.position = new Vector3(_hazard.X, _hazard.Y, 0f);
            if (_hazard.Spin != 0f) transform.Rotate(new Vector3(0f, 0f, _hazard.Spin * Time.deltaTime));
        }
        else if (_bolt != null)
        {
            transform.position = new Vector3(_bolt.X, _bolt.Y, 0f);
        }
    }

    /// <summary>Message: the entity took a hit and survives.</summary>
    private void Flash()
    {
        if (!_bursting) StartCoroutine(FlashRoutine());
    }

    /// <summary>Message: the entity is gone; <paramref name="destroyed"/> plays the burst, otherwise the object just goes.</summary>
    private void Burst(bool destroyed)
    {
        _hazard = null;
        _bolt = null;
        if (!destroyed || _renderer == null)
        {
            Destroy(sceneObject);
            return;
        }
        _bursting = true;
        StartCoroutine(BurstRoutine());
    }

    private IEnumerator FlashRoutine()
    {
        if (_renderer == null) yield break;
        for (int i = 0; i < 3; i++)
        {
            _renderer.color = new Color(1f, 0.45f, 0.45f, 1f);
            yield return new WaitForSeconds(0.05f);
            _renderer.color = Color.white;
            yield return new WaitForSeconds(0.05f);
        }
    }

    private IEnumerator BurstRoutine()
    {
        var start = transform.localScale;
        float t = 0f;
        while (t < burstSeconds)
        {
            t += Time.deltaTime;
            float k = Math.Clamp(t / burstSeconds, 0f, 1f);
            transform.localScale = start * (1f + (burstGrowth - 1f) * k);
            _renderer!.color = new Color(1f, 0.85f, 0.6f, 1f - k);
            yield return null;
        }
        Destroy(sceneObject);
    }
}
