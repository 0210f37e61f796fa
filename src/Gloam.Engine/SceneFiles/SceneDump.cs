/*
 * Walks the runtime's object list once and streams it out through a single forward-only JSON
 * writer, so nothing is gathered in memory as a tree first. Objects come out as a flat list in the
 * runtime's order; the hierarchy is carried by each entry's parent id and path instead of by
 * nesting. The helpers share the writer and its position in the document, so every start call
 * needs its matching end call before control returns.
 */
using System.Text.Json;
using Gloam.Engine.Core;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Engine.SceneFiles;

/// <summary>
/// Writes the scene in play as a JSON document: every object (templates left out) with its world placement and
/// components, and the mesh of every mesh holder in world space. For checking runs without looking at a window.
/// </summary>
public static class SceneDump
{
    /// <summary>Writes the dump of <paramref name="runtime"/> to the file <paramref name="path"/>.</summary>
    public static void Write(Runtime runtime, string path)
    {
        OutputFile.Write(path, stream => Write(runtime, stream));
    }

    /// <summary>Writes the dump of <paramref name="runtime"/> to <paramref name="stream"/> as UTF-8 JSON.</summary>
    public static void Write(Runtime runtime, Stream stream)
    {
        // The writer buffers, and its disposal at the end of the method flushes the last of the
        // text; the stream itself stays open for the caller.
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteString("scene", runtime.CurrentSceneName);
        w.WriteNumber("frame", runtime.Time.FrameCount);
        w.WriteNumber("time", runtime.Time.Time);
        w.WriteStartArray("objects");
        foreach (var o in runtime.Objects)
        {
            if (!DeletedStore.IsInScene(o)) continue;
            WriteObject(w, o);
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteObject(Utf8JsonWriter w, SceneObject o)
    {
        var t = o.Transform;
        w.WriteStartObject();
        w.WriteString("name", o.Name);
        w.WriteString("path", PathOf(t));
        w.WriteNumber("id", o.InstanceId);
        // A root object gets an explicit null, so the key is present in each entry.
        if (t.Parent is { } parent) w.WriteNumber("parent", parent.SceneObject.InstanceId);
        else w.WriteNull("parent");
        w.WriteString("tag", o.Tag);
        w.WriteNumber("layer", o.Layer);
        w.WriteBoolean("active", o.ActiveInHierarchy);
        Vector(w, "position", t.Position);
        Vector(w, "rotation", t.EulerAngles);
        Vector(w, "scale", t.LossyScale);
        w.WriteStartArray("components");
        foreach (var c in o.Components)
        {
            if (c.IsDestroyed) continue;
            w.WriteStartObject();
            w.WriteString("type", c.GetType().Name);
            w.WriteBoolean("enabled", c.Enabled);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        // An object without a mesh filter, or whose filter has no mesh, gets no "mesh" key at all.
        if (o.GetComponent<MeshFilter>() is { Mesh: { } mesh })
        {
            w.WriteStartObject("mesh");
            w.WriteString("name", mesh.Name);
            w.WriteStartArray("vertices");
            foreach (var v in mesh.Vertices)
            {
                var p = t.TransformPoint(v);
                w.WriteStartArray();
                w.WriteNumberValue(p.X); w.WriteNumberValue(p.Y); w.WriteNumberValue(p.Z);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteStartArray("triangles");
            // A flat run of indices into the vertices array above, which therefore has to keep the
            // mesh's own order.
            foreach (var i in mesh.Triangles) w.WriteNumberValue(i);
            w.WriteEndArray();
            w.WriteStartArray("colors");
            foreach (var c in mesh.Colors)
            {
                w.WriteStartArray();
                w.WriteNumberValue(c.R); w.WriteNumberValue(c.G); w.WriteNumberValue(c.B); w.WriteNumberValue(c.A);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Recurses up to the root, then appends names on the way back: a lamp under desk under room
    /// gives "room/desk/lamp". Siblings that share a name share a path, so the id tells them apart.
    /// </summary>
    private static string PathOf(Transform t) => t.Parent is null ? t.SceneObject.Name : PathOf(t.Parent) + "/" + t.SceneObject.Name;

    /// <summary>
    /// Writes a named [x, y, z] array, which is valid only directly inside an open object. The JSON
    /// writer throws on NaN or infinity.
    /// </summary>
    private static void Vector(Utf8JsonWriter w, string name, Vec3 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteNumberValue(v.Z);
        w.WriteEndArray();
    }
}
