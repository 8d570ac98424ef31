using Hearth.Assets;
using Hearth.Core;
using Hearth.Rendering;
using HotUpdateScripts.Core;

namespace HotUpdateScripts.Views;

/// <summary>
/// Small stars drifting down behind the game at three speeds, so the sky moves even when nothing
/// else does. The spark sprite comes from the default package (authored as a resource field).
/// </summary>
public sealed class Starfield : Behaviour
{
    /// <summary>The sprite of one star (authored).</summary>
    public Sprite? spark;

    /// <summary>How many stars (authored).</summary>
    public int count = 70;

    /// <summary>Speed of the nearest layer in world units a second (authored).</summary>
    public float speed = 1.2f;

    private readonly List<Transform> _stars = new();
    private readonly List<float> _speeds = new();

    private void Start()
    {
        if (spark == null) return;
        var random = new Random(42);
        for (int i = 0; i < count; i++)
        {
            var star = new SceneObject("Spark");
            star.transform.SetParent(transform, false);
            float layer = 1 + i % 3;
            star.transform.position = new Vector3(((float)random.NextDouble() * 2f - 1f) * Arena.HalfWidth, ((float)random.NextDouble() * 2f - 1f) * Arena.HalfHeight, 0f);
            star.transform.localScale = new Vector3(0.35f + layer * 0.25f, 0.35f + layer * 0.25f, 1f);
            var renderer = star.AddComponent<SpriteRenderer>();
            renderer.sprite = spark;
            renderer.sortingOrder = -5;
            renderer.color = new Color(0.85f, 0.9f, 1f, 0.2f + 0.2f * layer);
            _stars.Add(star.transform);
            _speeds.Add(speed * layer / 3f);
        }
    }

    private void Update()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < _stars.Count; i++)
        {
            var t = _stars[i];
            var p = t.position;
            p.y -= _speeds[i] * dt;
            if (p.y < -Arena.HalfHeight - 0.1f) p.y += 2f * Arena.HalfHeight + 0.2f;
            t.position = p;
        }
    }
}
