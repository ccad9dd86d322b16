namespace Zorvan.Client.Core;

/// <summary>A screen change started or a screen was entered.</summary>
public delegate void OnChangeScene(SceneNavigator.SceneState state);
