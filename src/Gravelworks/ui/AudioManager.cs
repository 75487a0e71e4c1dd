using Gravelworks.Core;

namespace Gravelworks.UI;

/// <summary>The run-wide audio service. For now it holds the sound switch the machines consult.</summary>
public sealed class AudioManager : GenericSingletonClass<AudioManager>
{
    /// <summary>Music is switched on and playing.</summary>
    public bool isMusicOpen;

    /// <summary>Sound effects are switched on; every run starts with sound on.</summary>
    public bool isSoundOpen = true;

    protected override void Start() => isSoundOpen = true;
}
