using Throk.Engine.Core;

namespace Throk.Engine.Audio;

/// <summary>
/// The ears of the game, on the active camera. Positional sources are heard from its
/// position and orientation; with several enabled, the one enabled last hears.
/// </summary>
public sealed class AudioListener : Component
{
    protected override void OnEnable() => Engine.GetSystem<AudioSystem>().AddListener(this);

    protected override void OnDisable() => Engine.GetSystem<AudioSystem>().RemoveListener(this);
}
