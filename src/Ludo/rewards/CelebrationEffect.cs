using Ludo.Platform;

namespace Ludo;

/// <summary>The root of a celebration burst: it removes itself once every burst below it has faded and gone, and
/// in any case after <see cref="MaxSeconds"/>.</summary>
public sealed class CelebrationEffect : Component
{
    public float MaxSeconds = 6f;
    float _age;

    public override void Update()
    {
        _age += Runtime.Clock.DeltaTime;
        if (Transform.ChildCount == 0 || _age >= MaxSeconds) Runtime.Destroy(SceneObject);
    }
}
