using System.Numerics;

namespace Wobbleport.Engine;

/// <summary>
/// Triangle mesh data: positions, normals, texture coordinates, optional vertex colours and
/// counter-clockwise triangles (outward faces). The desktop renderer uploads it and re-uploads
/// when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; }
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] UV { get; set; } = Array.Empty<Vector2>();
    public Color[]? Colors { get; set; }
    public int[] Triangles { get; set; } = Array.Empty<int>();
    public Bounds Bounds { get; set; }
    public int Version { get; private set; }

    /// <summary>
    /// A simpler version of the same form, drawn instead when the mesh covers only a few pixels
    /// (below <see cref="LodBelowPixels"/> across on screen). Physics and bounds always use this mesh.
    /// </summary>
    public Mesh? Lod { get; set; }
    public float LodBelowPixels { get; set; } = 72f;

    public Mesh(string name = "Mesh") { Name = name; }

    /// <summary>Call after changing the arrays in place.</summary>
    public void MarkChanged() => Version++;

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { Bounds = default; return; }
        var min = Vertices[0];
        var max = Vertices[0];
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
        Version++;
    }

    /// <summary>Smooth normals from the triangles (vertices shared between faces are averaged).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            var face = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = MathUtil.NormalizedOrZero(n[i]);
        Normals = n;
        Version++;
    }

    public override string ToString() => $"Mesh '{Name}' ({Vertices.Length} vertices, {Triangles.Length / 3} triangles)";
}
