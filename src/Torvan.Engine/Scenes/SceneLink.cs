namespace Torvan.Engine;

/// <summary>A control target that loads a scene by name: a button binds <see cref="Load"/> with the scene's name.</summary>
public sealed class SceneLink : Behaviour
{
    /// <summary>Loads <paramref name="scene"/> at the end of this frame; an unknown name logs one error and changes nothing.</summary>
    public void Load(string scene)
    {
        if (Runtime.Scenes.Exists(scene)) Runtime.Scenes.Load(scene);
        else Runtime.Log.Error($"There is no scene \"{scene}\" to load.");
    }
}
