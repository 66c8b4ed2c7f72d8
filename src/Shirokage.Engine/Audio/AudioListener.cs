using Shirokage.Engine.Core;

namespace Shirokage.Engine.Audio;

/// <summary>The ears of the mix: positioned sources are attenuated and panned relative to this object.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => World.Audio.AddListener(this);

    protected internal override void OnDisable() => World.Audio.RemoveListener(this);
}
