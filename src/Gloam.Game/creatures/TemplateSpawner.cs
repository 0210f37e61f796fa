using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;


namespace Gloam.Game.Creatures;

/// <summary>
/// The spawn shared by both template spawners: a template picked at random from <see cref="createThis"/>, cloned at a
/// random point of a box about the spawner along the world axes and turned at random about its own axes.
/// </summary>
public abstract class TemplateSpawner : Component
{
    /// <summary>The templates; each spawn picks one at random.</summary>
    public List<SceneObject> createThis = [];
    /// <summary>Size along world x of the box, centred on the spawner, in which clones are placed.</summary>
    public float xWidth;
    /// <summary>Size along world y of the placement box.</summary>
    public float yWidth;
    /// <summary>Size along world z of the placement box.</summary>
    public float zWidth;
    /// <summary>Largest random turn in degrees about the clone's own x axis.</summary>
    public float xRotMax;
    /// <summary>Largest random turn in degrees about the clone's own y axis.</summary>
    public float yRotMax = 180f;
    /// <summary>Largest random turn in degrees about the clone's own z axis.</summary>
    public float zRotMax;

    internal float trigger;
    internal float timeCounter;
    internal float rndNr;
    internal float x_cur, y_cur, z_cur;
    internal float xRotCur, yRotCur, zRotCur;

    /// <summary>Whether this spawn draws a new turn (the one-shot spawner may reuse its first).</summary>
    protected virtual bool DrawsTurn => true;

    /// <summary>Steps 1 to 4 of a spawn: pick, place, turn and clone. Fails, and so drops the spawn, when the pick selects no template.</summary>
    protected SceneObject SpawnClone()
    {
        rndNr = MathF.Floor(Random.Value * createThis.Count);
        Vec3 at = Transform.Position;
        x_cur = at.X + Random.Value * xWidth + xWidth * -0.5f;
        y_cur = at.Y + Random.Value * yWidth + yWidth * -0.5f;
        z_cur = at.Z + Random.Value * zWidth + zWidth * -0.5f;
        Quat q = Transform.Rotation;
        if (DrawsTurn)
        {
            // The raw quaternion component is added as if it were degrees: at most one degree of extra turn.
            xRotCur = q.X + 2f * Random.Value * xRotMax - xRotMax;
            yRotCur = q.Y + 2f * Random.Value * yRotMax - yRotMax;
            zRotCur = q.Z + 2f * Random.Value * zRotMax - zRotMax;
            TurnDrawn();
        }
        int index = (int)rndNr;
        if (index >= createThis.Count)
            throw new InvalidOperationException(createThis.Count == 0
                ? $"{GetType().Name} on '{Name}' has no templates in createThis; nothing is cloned"
                : $"{GetType().Name} on '{Name}': template index {index} is past the {createThis.Count} templates of createThis; spawn dropped");
        var template = createThis[index];
        if (!template.Exists()) throw new InvalidOperationException($"{GetType().Name} on '{Name}': template {index} of createThis is missing or destroyed");
        var clone = Instantiate(template, new Vec3(x_cur, y_cur, z_cur), q);
        clone.Transform.Rotate(new Vec3(xRotCur, yRotCur, zRotCur), Space.Self);
        return clone;
    }

    /// <summary>Called when a spawn has drawn its turn.</summary>
    protected virtual void TurnDrawn() { }
}
