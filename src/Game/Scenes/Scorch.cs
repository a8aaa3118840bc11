using Artillery.Engine.Core;
using Artillery.Engine.Physics;
using Artillery.Engine.Rendering;

namespace Artillery.Game;

/// <summary>
/// Scene data on an explosion: the burnt patch it leaves on the ground, which stays a while after the smoke has
/// gone and then fades out and removes itself, so the player sees where the last shells fell.
/// </summary>
public sealed class Scorch : Behaviour
{
    public float holdSeconds = 6f;
    public float fadeSeconds = 3f;

    private readonly PropertyBlock _block = new();
    private MeshRenderer? _renderer;
    private float _age;

    protected override void OnCreate()
    {
        _renderer = GetComponent<MeshRenderer>();
        // Off the explosion, so the patch outlives the flash and the smoke, and down on the ground under a hit
        // that landed on a unit.
        transform.SetParent(null, keepWorldPose: true);
        if (Find.First<TerrainCollider>()?.field is { } field)
        {
            var p = transform.position;
            transform.position = p with { Y = field.HeightAt(p.X, p.Z) + 0.14f };
        }
    }

    protected override void OnUpdate()
    {
        _age += Time.deltaTime;
        var fade = fadeSeconds > 0f ? 1f - (_age - holdSeconds) / fadeSeconds : _age < holdSeconds ? 1f : 0f;
        if (_renderer is not null && Alive(_renderer))
        {
            _block.SetFloat(Material.FadeProperty, Math.Clamp(fade, 0f, 1f));
            _renderer.SetPropertyBlock(_block);
        }
        if (fade <= 0f)
            Destroy(sceneObject);
    }
}
