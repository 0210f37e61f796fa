using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;


namespace Gloam.Desktop.EditMode;

/// <summary>Where a camera stands and how much it sees, carried over a reload to the new scene's main camera.</summary>
internal readonly record struct CameraView(Vec3 Position, Quat Rotation, float OrthographicSize, float FieldOfView)
{
    public static CameraView? Of(Camera? camera)
        => camera.Exists() ? new CameraView(camera!.Transform.Position, camera.Transform.Rotation, camera.OrthographicSize, camera.FieldOfView) : null;

    public void ApplyTo(Camera? camera)
    {
        if (!camera.Exists()) return;
        camera!.Transform.Position = Position;
        camera.Transform.Rotation = Rotation;
        camera.OrthographicSize = OrthographicSize;
        camera.FieldOfView = FieldOfView;
    }
}
