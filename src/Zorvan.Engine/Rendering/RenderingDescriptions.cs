using System.Text.Json;
using Zorvan.Engine.Scenes;

namespace Zorvan.Engine.Rendering;

/// <summary>
/// The drawing components that scene descriptions may name:
/// <c>{ "type": "Camera", "projection": "perspective", "fieldOfView": 60, "orthographicSize": 5, "near": 0.3,
/// "far": 1000, "background": [r,g,b], "clear": "color", "depth": 0 }</c>,
/// <c>{ "type": "Light", "kind": "directional", "color": [r,g,b], "intensity": 1, "range": 10 }</c> and
/// <c>{ "type": "MeshRenderer", "shape": "box", "color": [r,g,b,a], "lit": true, "smoothness": 0, "emission": 0 }</c>,
/// <c>{ "type": "Fog", "color": [r,g,b], "start": 100, "end": 400 }</c>
/// (the host's shared mesh of the shape goes into the object's mesh filter, which is added when missing).
/// </summary>
public static class RenderingDescriptions
{
    public static void Register(SceneComponentTypes types)
    {
        types.Register<Camera>("Camera", ConfigureCamera);
        types.Register<Light>("Light", ConfigureLight);
        types.Register<MeshRenderer>("MeshRenderer", ConfigureRenderer);
        types.Register<DistanceFog>("Fog", ConfigureFog);
    }

    private static void ConfigureFog(DistanceFog fog, JsonElement p)
    {
        fog.Color = DescriptionValues.Color(p, "color", fog.Color);
        fog.From = DescriptionValues.Float(p, "start", fog.From);
        fog.To = DescriptionValues.Float(p, "end", fog.To);
        if (fog.From < 0f || fog.To <= fog.From)
            throw new FormatException($"'start' ({fog.From}) must be 0 or more and below 'end' ({fog.To}).");
    }

    private static void ConfigureCamera(Camera camera, JsonElement p)
    {
        camera.Projection = DescriptionValues.Enum(p, "projection", camera.Projection);
        camera.FieldOfView = DescriptionValues.Float(p, "fieldOfView", camera.FieldOfView);
        camera.OrthographicSize = DescriptionValues.Float(p, "orthographicSize", camera.OrthographicSize);
        camera.NearClip = DescriptionValues.Float(p, "near", camera.NearClip);
        camera.FarClip = DescriptionValues.Float(p, "far", camera.FarClip);
        camera.BackgroundColor = DescriptionValues.Color(p, "background", camera.BackgroundColor);
        camera.ClearMode = DescriptionValues.Enum(p, "clear", camera.ClearMode);
        camera.Depth = DescriptionValues.Float(p, "depth", camera.Depth);
        if (camera.NearClip <= 0f || camera.FarClip <= camera.NearClip)
            throw new FormatException($"'near' ({camera.NearClip}) must be above 0 and below 'far' ({camera.FarClip}).");
    }

    private static void ConfigureLight(Light light, JsonElement p)
    {
        light.Kind = DescriptionValues.Enum(p, "kind", light.Kind);
        light.Color = DescriptionValues.Color(p, "color", light.Color);
        light.Intensity = DescriptionValues.Float(p, "intensity", light.Intensity);
        light.Range = DescriptionValues.Float(p, "range", light.Range);
    }

    private static void ConfigureRenderer(MeshRenderer renderer, JsonElement p)
    {
        var material = new Material(DescriptionValues.Color(p, "color", Color.White), DescriptionValues.Bool(p, "lit", true), renderer.Name);
        if (p.TryGetProperty("smoothness", out _)) material.SetFloat(Material.Smoothness, DescriptionValues.Float(p, "smoothness", 0f));
        if (p.TryGetProperty("emission", out _)) material.SetFloat(Material.Emission, DescriptionValues.Float(p, "emission", 0f));
        renderer.Material = material;
        if (p.TryGetProperty("shape", out _))
        {
            var shape = DescriptionValues.Enum(p, "shape", PrimitiveShape.Box);
            var filter = renderer.GetComponent<MeshFilter>() ?? renderer.AddComponent<MeshFilter>();
            filter.Mesh = RenderWorld.Of(renderer.Host).PrimitiveMesh(shape);
        }
    }
}
