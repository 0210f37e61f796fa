using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;


namespace Gloam.Game.Effects;

/// <summary>
/// Each press of the primary mouse button drops a clone of a blood effect at a marker, turning the marker first, and
/// keeps the number of objects tagged "blood" bounded by removing the oldest one per click.
/// </summary>
public sealed class BloodSplatterScript : Component
{
    /// <summary>The blood effect cloned at each click; its object carries the tag "blood".</summary>
    public Transform? bloodTemplate;
    /// <summary>Bound on the number of objects tagged "blood" in the scene.</summary>
    public int maxAmountBloodClones = 20;
    /// <summary>Marker whose world position places each new clone.</summary>
    public Transform? bloodPosition;
    /// <summary>Marker whose world rotation orients each new clone; every click turns it.</summary>
    public Transform? bloodRotation;
    /// <summary>Degrees <see cref="bloodRotation"/> turns about its own y axis at each click.</summary>
    public int bloodLocalRotationYOffset;

    /// <summary>Objects tagged "blood" at the latest click, oldest first; reused from click to click.</summary>
    [NotStored] public List<SceneObject> bloodInstances = [];

    /// <summary>On a primary-button press, turns the rotation marker, clones the blood effect at the markers and removes the oldest blood once the bound is reached.</summary>
    protected override void OnUpdate()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        Required(bloodRotation, nameof(bloodRotation)).Rotate(Vec3.Up, bloodLocalRotationYOffset, Space.Self);
        Vec3 position = Required(bloodPosition, nameof(bloodPosition)).Position;
        Quat rotation = bloodRotation!.Rotation;
        Runtime.Instantiate(Required(bloodTemplate, nameof(bloodTemplate)).SceneObject, position, rotation);

        // The new clone is among them: with a bound of 20 the 20th click finds 20 and the scene settles at 19.
        bloodInstances.Clear();
        Runtime.FindObjectsWithTag("blood", bloodInstances);
        if (bloodInstances.Count >= maxAmountBloodClones && bloodInstances.Count > 0) EngineObject.Destroy(bloodInstances[0]);
    }

    private Transform Required(Transform? field, string fieldName)
        => field is not null && field.SceneObject.Exists() ? field
            : throw new InvalidOperationException($"BloodSplatterScript on '{Name}': field '{fieldName}' is not set or its object was destroyed");
}
