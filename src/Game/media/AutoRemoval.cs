using Dadur.Platform;

namespace Dadur;

/// <summary>Removes its object once the particle effect in it (or below it) has finished.</summary>
public sealed class ParticleAutoDestory : Behaviour
{
    private ParticleEmitter? _effect;

    protected override void Start() => _effect = SceneObject.GetComponentInChildren<ParticleEmitter>();

    protected override void Update()
    {
        if (_effect is not null && !_effect.IsAlive()) SceneObject.Destroy(SceneObject);
    }
}

/// <summary>Removes its object once its animation's current state has played past 0.99 of its length.</summary>
public sealed class AutoDestroy : Behaviour
{
    private SpriteAnimator? _animator;

    protected override void Start() => _animator = GetComponent<SpriteAnimator>();

    protected override void Update()
    {
        if (_animator is not null && _animator.NormalizedTime > 0.99f) SceneObject.Destroy(SceneObject);
    }
}
