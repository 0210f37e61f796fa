using Gloam.Engine.Scene;

namespace Gloam.Engine.SceneFiles;

/// <summary>
/// Marks the inactive holder of objects an editor deleted: they wait there, out of play, so that undoing the deletion
/// gives back the very same objects (references to them stay good). Writers, dumps and object lists leave them out.
/// </summary>
public sealed class DeletedStore : Component
{
    /// <summary>Name of the holder object.</summary>
    public const string HolderName = "(deleted)";

    /// <summary>Whether <paramref name="obj"/> belongs to the scene in play: not a template, not deleted, not destroyed.</summary>
    public static bool IsInScene(SceneObject obj)
    {
        if (obj.IsDestroyed) return false;
        var root = obj.Transform.Root.SceneObject;
        return root.GetComponent<TemplateStore>() is null && root.GetComponent<DeletedStore>() is null;
    }

    /// <summary>The holder of <paramref name="runtime"/>'s deleted objects, made on first use.</summary>
    public static SceneObject HolderOf(Runtime runtime)
    {
        foreach (var o in runtime.Objects)
            if (!o.IsDestroyed && o.Transform.Parent is null && o.GetComponent<DeletedStore>() is not null) return o;
        var holder = new SceneObject(runtime, HolderName);
        holder.SetActive(false);
        holder.AddComponent(typeof(DeletedStore));
        return holder;
    }
}
