using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// The TV corner: once the Hollen has spent 2.5 seconds in the zone (over any number of
/// visits) the blocker comes on for <see cref="maxsec"/> seconds, and the appliance is worked once.
/// </summary>
public class TvZoneFixed : Component
{
    public SceneObject? blocker;
    public float sec;
    public float presec;
    public float maxsec;
    public Renderer? pointer;
    public Color Active;
    public OpenDraw? driver;
    public bool fixi;

    public const float PresenceSeconds = 2.5f;

    protected override void OnFixedUpdate()
    {
        if (pointer == null)
        {
            SceneObject? cone = World!.Find(Forceup.ConeName);
            if (cone != null)
                pointer = cone.GetComponent<Renderer>();
        }
        if (pointer != null && pointer.Color == Active)
        {
            Log.Debug("fixedup");
            SetBlocker(false);
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (pointer == null || other.SceneObject.Name != RunEnd.HollenName)
            return;
        if (pointer.Color == Active)
        {
            SetBlocker(false);
            sec = 0f;
            presec = 0f;
            Log.Debug("realtime");
            return;
        }
        float step = World!.Time.FixedDeltaTime;
        presec += step;
        if (presec >= PresenceSeconds)
        {
            SetBlocker(true);
            sec += step;
            Operate();
            if (sec >= maxsec)
            {
                SetBlocker(false);
                sec = 0f;
                presec = 0f;
            }
        }
        Log.Debug("triger");
    }

    private void Operate()
    {
        if (driver == null || fixi)
            return;
        driver.Pick();
        fixi = true;
    }

    private void SetBlocker(bool on)
    {
        if (blocker != null && blocker.ActiveSelf != on)
            blocker.SetActive(on);
    }
}

/// <summary>Opens its door frame while the Hollen is in the zone, and shuts it behind it.</summary>
public class HollenTrigger : Component
{
    public SceneObject? DoorFrameObject;

    protected override void OnTriggerEnter(Collider other) => Set(other, true);

    protected override void OnTriggerExit(Collider other) => Set(other, false);

    private void Set(Collider other, bool open)
    {
        if (DoorFrameObject == null || other.SceneObject.Name != RunEnd.HollenName)
            return;
        DoorFrame? frame = DoorFrameObject.GetComponent<DoorFrame>();
        if (frame != null)
            frame.IsOpen = open;
    }
}

/// <summary>The Hollen's shoulder: a door tagged "Door" that it walks into is broken.</summary>
public class AiDoorKill : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag("Door"))
            Destroy(other.SceneObject);
    }
}

/// <summary>A pit: whatever tagged "Enemy" falls in is gone.</summary>
public class attacHo : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag("Enemy"))
            Destroy(other.SceneObject);
    }
}

/// <summary>A trap: the player character stepping in is removed at once.</summary>
#pragma warning disable CS8981 // the level content names it so
public class attacpl : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (RunEnd.IsPlayer(other))
            Destroy(other.SceneObject);
    }
}

/// <summary>The Hollen's hands: touching the player ends the run in the catch scene.</summary>
public class belvik : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (RunEnd.IsPlayer(other))
            RunEnd.Finish(World!, "belvik");
    }
}
#pragma warning restore CS8981

/// <summary>Acts once, when first switched on: the player goes to sleep and the painting can be taken down.</summary>
public class SleepUp : Component
{
    public SceneObject? player;
    public Collider? Picture;

    public const string PictureName = "PictureClose";

    protected override void OnStart()
    {
        World w = World!;
        player = w.Find(RunEnd.PlayerName);
        if (player != null)
            Destroy(player);
        SceneObject? picture = w.Find(PictureName);
        Picture = picture != null ? picture.GetComponent<Collider>() : null;
        if (Picture != null)
            Picture.Enabled = true;
        Destroy(SceneObject);
    }
}
