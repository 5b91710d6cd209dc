using Dadur.Platform;

namespace Dadur;

/// <summary>Makes sure the ad manager exists when its scene starts; nothing more.</summary>
public sealed class AdScene : Behaviour
{
    protected override void Start() => AdManager.instance.Init();
}
