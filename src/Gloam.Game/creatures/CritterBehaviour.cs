using Gloam.Engine.Animations;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;


namespace Gloam.Game.Creatures;

/// <summary>
/// The life shared by both critter components: walking with a swinging heading, random decisions between walking
/// and two idle poses, and death after a fixed lifetime. Drives the legacy <see cref="Animation"/> on the same object,
/// which holds the clips "move", "idle", "idle2", "die" and, where <see cref="move2"/> is set, "move2".
/// </summary>
public abstract class CritterBehaviour : Component
{
    internal const int Walking = 1;
    internal const int Idle = 2;
    internal const int Dying = 3;
    internal const int SecondIdle = 4;

    /// <summary>Walking speed in world units per second along the object's own +z axis.</summary>
    public float moveSpeed = 0.65f;
    /// <summary>Playback speed given to the walking clip ("move" or "move2") whenever it is started.</summary>
    public float moveAnimSpeed = 1f;
    /// <summary>Turning factor; it scales both the change of the swing and the applied yaw, so it acts squared.</summary>
    public float rotSpeed = 1f;
    /// <summary>Bound of the swing in degrees per second.</summary>
    public float rotTreshold = 80f;
    /// <summary>Lifetime in seconds of frame time.</summary>
    public float killTime = 30f;
    /// <summary>Whether the critter has the second walking clip "move2".</summary>
    public bool move2;

    internal int state = Walking;
    internal bool stateChangeDone;
    internal float timeCounter;
    internal float behavChangeTime = 1f;
    internal bool right = true;
    internal float timeOfChange;
    internal float rotTimeCounter;
    internal float lendulet;
    internal bool useMove2;
    internal float killTimeCounter;

    private Animation? _animation;

    /// <summary>Draws the time to the first decision and to the first turn of the swing, and gives the walking clip its speed.</summary>
    protected override void OnStart()
    {
        behavChangeTime = Random.Range(1, 4);
        timeOfChange = Random.Range(0, 3);
        Clip("move").Speed = moveAnimSpeed;
    }

    /// <summary>Rights the critter, decides when its time is up, walks or holds its idle pose, and, once its lifetime is over, plays "die" and removes the object 4 seconds later.</summary>
    protected override void OnUpdate()
    {
        Upright();
        float delta = Time.DeltaTime;
        timeCounter += delta;
        killTimeCounter += delta;
        if (timeCounter > behavChangeTime) Decide();

        if (killTimeCounter <= killTime)
        {
            if (state == Walking) Walk(delta);
        }
        else if (state != Dying)
        {
            Destroy(SceneObject, 4f);
            state = Dying;
        }

        switch (state)
        {
            case Idle: Pose("idle", 0.3f); break;
            case Dying: Pose("die", 0.3f); break;
            case SecondIdle: Pose("idle2", 0.5f); break;
        }
    }

    /// <summary>The physics-body variant rights a tipped critter here, before anything else of the frame.</summary>
    protected virtual void Upright() { }

    private void Decide()
    {
        timeCounter = 0f;
        // Only the rule of the state the decision started in runs; the guard keeps a changed state from running its
        // own rule in the same decision.
        if (state == Walking && !stateChangeDone)
        {
            stateChangeDone = true;
            int r = Random.Range(0, 100);
            if (r <= 9) state = Idle;
            if (r >= 11 && r <= 19)
            {
                state = SecondIdle;
                useMove2 = false;
                behavChangeTime = Random.Range(1, 4);
            }
            else if (r >= 60)
            {
                useMove2 = true;
                behavChangeTime = 0.5f;
            }
            else
            {
                useMove2 = false;
                behavChangeTime = Random.Range(1, 4);
            }
        }
        if (state == Idle && !stateChangeDone)
        {
            stateChangeDone = true;
            int r = Random.Range(0, 100);
            if (r <= 49) state = Walking;
            else if (r >= 76) state = SecondIdle;
        }
        if (state == SecondIdle && !stateChangeDone)
        {
            stateChangeDone = true;
            int r = Random.Range(0, 100);
            if (r <= 49) state = Walking;
            else if (r >= 76) state = Idle;
        }
        stateChangeDone = false;
    }

    private void Walk(float delta)
    {
        rotTimeCounter += delta;
        if (rotTimeCounter > timeOfChange)
        {
            right = !right;
            timeOfChange = Random.Range(0, 3);
            rotTimeCounter = 0f;
        }
        lendulet += right ? delta * -10f * rotSpeed : delta * 10f * rotSpeed;
        if (lendulet > rotTreshold) { lendulet = rotTreshold; right = true; }
        if (lendulet < -rotTreshold) { lendulet = -rotTreshold; right = false; }
        Transform.Rotate(new Vec3(0f, lendulet * delta * rotSpeed, 0f), Space.Self);
        Transform.Translate(new Vec3(0f, 0f, moveSpeed * delta), Space.Self);

        if (move2 && useMove2) StartWalkClip("move2");
        else StartWalkClip("move");
    }

    private void StartWalkClip(string name)
    {
        var clip = Clip(name);
        if (clip.Enabled) return;
        _animation!.CrossFade(name, 0.3f);
        clip.Speed = moveAnimSpeed;
    }

    private void Pose(string name, float fade)
    {
        if (!Clip(name).Enabled) _animation!.CrossFade(name, fade);
    }

    /// <summary>The state of the clip called <paramref name="name"/>; a missing animation or clip fails the step here.</summary>
    private AnimationState Clip(string name)
    {
        if (!_animation.Exists()) _animation = GetComponent<Animation>();
        if (_animation is null)
            throw new InvalidOperationException($"{GetType().Name} on '{Name}' needs an Animation component on the same object");
        return _animation[name]
            ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}': its Animation has no clip \"{name}\"");
    }
}
