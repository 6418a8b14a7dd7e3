namespace Velmora.Engine;

/// <summary>
/// The ears of the scene: 3D sources are attenuated by their distance from this node and panned by where
/// they lie along its right vector. With several listeners, the most recently enabled one hears; with none,
/// 3D sources are heard from the world origin facing +z.
/// </summary>
public sealed class AudioListener : Behaviour
{
    protected internal override void OnEnable() => Scene.GetSystem<AudioMixer>().AddListener(this);

    protected internal override void OnDisable() => Scene.GetSystem<AudioMixer>().RemoveListener(this);
}
