using Chainring.Engine.Core;

namespace Chainring.Engine.Audio;

/// <summary>The ears of the scene: 3D sounds are attenuated and panned relative to this node.</summary>
public sealed class AudioListener : Component
{
    private AudioMixer? _mixer;

    protected internal override void OnEnable() => (_mixer ??= AudioMixer.For(Runtime)).AddListener(this);

    protected internal override void OnDisable() => _mixer?.RemoveListener(this);

    protected internal override void OnCloned(Component original) => _mixer = null;
}
