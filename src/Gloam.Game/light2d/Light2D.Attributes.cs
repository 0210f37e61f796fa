using System.Runtime.InteropServices;
using Gloam.Engine.Mathematics;

namespace Gloam.Game.Lights;

// Triangles, texture coordinates, normals and colours of the light mesh, each rebuilt from the vertex list.
public sealed partial class Light2D
{
    private static readonly Vec3 MeshNormal = new(0f, 0f, -1f);

    /// <summary>A strip of pair quads for a directional beam, else a fan about vertex 0 closed when the light is a full circle.</summary>
    private void UpdateTriangles()
    {
        tris.Clear();
        if (lightType == LightTypeSetting.Directional)
        {
            // Vertices come in (top, bottom) pairs; each step covers the quad between two neighbouring pairs.
            for (int i = 2; i < verts.Count - 1; i += 2)
            {
                tris.Add(i); tris.Add(i - 1); tris.Add(i - 2);
                tris.Add(i + 1); tris.Add(i - 1); tris.Add(i);
            }
        }
        else
        {
            int count = _mesh!.VertexCount;
            for (int i = 0; i < count - 1; i++)
            {
                tris.Add(0); tris.Add(i + 1); tris.Add(i);
            }
            if (coneAngle == 360f && verts.Count > 1)
            {
                tris.Add(0); tris.Add(1); tris.Add(verts.Count - 1);
            }
        }
        _mesh!.SetTriangles(CollectionsMarshal.AsSpan(tris));
    }

    /// <summary>Maps the unobstructed square onto the whole texture, turned back by the cone's start so the texture turns with it.</summary>
    private void UpdateRadialUVs()
    {
        uvs.Clear();
        float a = -coneStart * Mathf.Deg2Rad;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        for (int i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            float qx = v.X * 0.5f / lightRadius, qy = v.Y * 0.5f / lightRadius;
            uvs.Add(new Vec2(qx * cos - qy * sin + 0.5f, qx * sin + qy * cos + 0.5f));
        }
        _mesh!.SetUvs(CollectionsMarshal.AsSpan(uvs));
        flagUVUpdate = false;
    }

    /// <summary>Maps the beam rectangle around its pivot onto the texture, divided by the tiling and shifted by the offset.</summary>
    private void UpdateDirectionalUVs()
    {
        uvs.Clear();
        var p = DiectionalLightPivotPoint;
        float su = beamSize * uvTiling.X, sv = beamRange * uvTiling.Y;
        float ou = uvOffset.X + 0.5f, ov = uvOffset.Y + 0.5f;
        for (int i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            uvs.Add(new Vec2((v.X - p.X) / su + ou, (v.Y - p.Y) / sv + ov));
        }
        _mesh!.SetUvs(CollectionsMarshal.AsSpan(uvs));
        flagUVUpdate = false;
    }

    /// <summary>One normal per vertex, facing the side the clockwise triangles show.</summary>
    private void UpdateNormals()
    {
        normals.Clear();
        for (int i = 0; i < verts.Count; i++) normals.Add(MeshNormal);
        _mesh!.SetNormals(CollectionsMarshal.AsSpan(normals));
        flagNormalsUpdate = false;
    }

    /// <summary>The light's colour on every vertex.</summary>
    private void UpdateColors()
    {
        colors.Clear();
        var c = lightColor.ToRgba8();
        for (int i = 0; i < verts.Count; i++) colors.Add(c);
        _mesh!.SetColors(CollectionsMarshal.AsSpan(colors));
        flagColorUpdate = false;
    }

    /// <summary>Common end of the radial and directional builders: attributes, bounds and the holder.</summary>
    private void HandOverMesh(bool directional)
    {
        var mesh = _mesh!;
        mesh.Clear();
        mesh.SetVertices(CollectionsMarshal.AsSpan(verts));
        UpdateTriangles();
        if (directional) UpdateDirectionalUVs();
        else UpdateRadialUVs();
        if (colors.Count != verts.Count) UpdateColors();
        if (normals.Count != verts.Count) UpdateNormals();
        mesh.SetColors(CollectionsMarshal.AsSpan(colors));
        mesh.SetNormals(CollectionsMarshal.AsSpan(normals));
        // SetVertices has already fitted the bounds to the new vertices.
        AssignMesh();
        flagMeshUpdate = false;
    }
}
