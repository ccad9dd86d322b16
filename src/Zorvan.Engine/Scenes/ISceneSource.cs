namespace Zorvan.Engine.Scenes;

/// <summary>Builds the objects of a scene. Objects made without a parent while it runs land in that scene.</summary>
public interface ISceneSource
{
    void Build(Scene scene);
}
