namespace Shirokage.Engine.Scenes;

/// <summary>
/// Makes a scene's objects and components, sets their scene values and wires their references. The
/// creation hooks of everything it made run afterwards, in the order it was made.
/// </summary>
public delegate void SceneBuilder(GameWorld world, Scene scene);
