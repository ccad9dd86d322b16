using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Models;

/// <summary>A mesh of a model with one material a submesh.</summary>
public sealed record ModelMesh(Mesh Mesh, IReadOnlyList<Material> Materials);
