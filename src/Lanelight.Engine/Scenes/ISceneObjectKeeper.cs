namespace Lanelight.Engine;

/// <summary>
/// Takes objects of an unloaded scene to use again instead of letting them be destroyed. The scene manager offers
/// each object of a scene being unloaded before it destroys it (a parent before its children) to its keepers in
/// turn; a keeper that takes one moves it out of the scene's hierarchy at once, and its children go with it.
/// </summary>
public interface ISceneObjectKeeper
{
    bool TryKeep(GameObject go);
}
