using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Game.Lights;

namespace Gloam.Game.Samples;

/// <summary>Sweeps the light on its own object up and down: every second a new goal height is drawn and the aim point slides to it.</summary>
public sealed class RandomAimRotate_Qel : Component
{
    /// <summary>Most world units the aim point moves per second.</summary>
    private const float AimSpeed = 25f;

    internal int position;
    internal Vec3 tPos;
    internal Light2D? l;

    /// <summary>Finds the light on the object and draws a new goal height every second from now on.</summary>
    protected override void OnStart()
    {
        l = GetComponent<Light2D>();
        InvokeRepeating(nameof(ChangePosition), 0f, 1f);
    }

    /// <summary>Slides the aim point towards the goal height on the world y axis and aims the light at it; fails the step without a light.</summary>
    protected override void OnUpdate()
    {
        if (!l.Exists()) throw new InvalidOperationException($"RandomAimRotate_Qel on '{Name}' needs a Light2D on the same object");
        tPos = Vec3.MoveTowards(tPos, new Vec3(0f, position, 0f), AimSpeed * Time.DeltaTime);
        l!.LookAt(tPos);
    }

    /// <summary>Draws the next goal height: an even whole number from −8 to 8.</summary>
    public void ChangePosition() => position = 2 * Random.Range(-4, 5);
}
