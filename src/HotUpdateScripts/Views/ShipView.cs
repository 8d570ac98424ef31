using System.Collections;
using Hearth.Core;
using Hearth.Rendering;
using HotUpdateScripts.Core;

namespace HotUpdateScripts.Views;

/// <summary>
/// The player's ship in the scene: it follows the arena's ship, leans into its sideways motion and
/// blinks while the shield after a hit lasts (the director sends it "ShipHit").
/// </summary>
public sealed class ShipView : Behaviour
{
    /// <summary>Degrees the ship leans at full sideways speed (authored).</summary>
    public float lean = 18f;

    private Arena? _arena;
    private SpriteRenderer? _renderer;
    private float _lastX;

    /// <summary>Follows <paramref name="arena"/>'s ship from now on.</summary>
    public void Follow(Arena arena)
    {
        _arena = arena;
        _lastX = arena.ShipX;
    }

    private void Awake() => _renderer = GetComponent<SpriteRenderer>();

    private void Update()
    {
        if (_arena == null) return;
        float dt = Time.deltaTime;
        float sideways = dt > 0f ? (_arena.ShipX - _lastX) / dt : 0f;
        _lastX = _arena.ShipX;
        transform.position = new Vector3(_arena.ShipX, _arena.ShipY, 0f);
        transform.rotation = Quaternion.Euler(0f, 0f, -Math.Clamp(sideways / 6.5f, -1f, 1f) * lean);
    }

    /// <summary>Message: the ship was hit.</summary>
    private void ShipHit() => StartCoroutine(Blink());

    private IEnumerator Blink()
    {
        if (_renderer == null || _arena == null) yield break;
        while (_arena.Shield > 0f && !_arena.Over)
        {
            _renderer.color = new Color(1f, 1f, 1f, 0.25f);
            yield return new WaitForSeconds(0.08f);
            _renderer.color = Color.white;
            yield return new WaitForSeconds(0.08f);
        }
        _renderer.color = Color.white;
    }
}
