namespace Velmora.Client.Games.Crash;

/// <summary>The scene's marker component; it has no behaviour.</summary>
public sealed class SkarnManager : Component;

/// <summary>A looping effect that runs while <see cref="Playing"/> (the countdown ring, the sky drift).</summary>
public sealed class SkarnToggleAnimator : Component
{
    private bool playing;

    public bool Playing
    {
        get => playing;
        set
        {
            // the sky layers drift while the jet flies; the burst stops them
            if (value && !playing && raiseSkyEvents)
            {
                EventDispatcher.Instance.Dispatch(EventsConstants.SPACE_OBJ_MOVE);
                EventDispatcher.Instance.Dispatch(EventsConstants.STARS_MOVE);
            }

            playing = value;
        }
    }

    /// <summary>Starting to play raises "SPACE_OBJ_MOVE" and "STARS_MOVE" (the scene's background).</summary>
    public bool raiseSkyEvents;

    /// <summary>Degrees per second the object turns while playing (0 = none).</summary>
    public float spin;

    /// <summary>Pulse of the image's alpha while playing.</summary>
    public Image? pulse;

    private float phase;

    protected override void Update()
    {
        if (!Playing)
        {
            if (pulse is not null)
            {
                pulse.Alpha = 0;
            }

            return;
        }

        phase += Time.DeltaTime;
        if (spin != 0)
        {
            Transform.LocalRotation -= spin * Time.DeltaTime;
        }

        if (pulse is not null)
        {
            pulse.Alpha = 0.55f + (0.45f * MathF.Abs(MathF.Sin(phase * 2.2f)));
        }
    }
}

/// <summary>A background object that drifts to its target, then restarts from its start place.</summary>
public class SpaceObjMove : Component
{
    public Vector3 TargetPlace;
    public Vector3 StartPlace;
    public Sprite[] SpaceImage = [];
    public bool move;

    /// <summary>Scene units per second.</summary>
    public float speed = 2;
    public float unitScale = 1;
    protected virtual float RestartDelay => 0.2f;

    public virtual void StartMove()
    {
        if (SpaceImage.Length > 0 && GameObject.GetComponent<Image>() is { } img)
        {
            img.Sprite = SpaceImage[RandomSource.Range(0, SpaceImage.Length)];
        }

        GameObject.SetActive(true);
        move = true;
    }

    protected override void Update()
    {
        if (!move)
        {
            return;
        }

        var p = Transform.LocalPosition;
        var to = new Vector3(TargetPlace.X, TargetPlace.Y, 0);
        var d = to - new Vector3(p.X, p.Y, 0);
        var step = speed * unitScale * Time.DeltaTime;
        if (d.Length() <= 0.1f * unitScale)
        {
            move = false;
            GameObject.SetActive(false);
            Transform.LocalPosition = StartPlace;
            Delay.Scaled(RestartDelay, () =>
            {
                if (EngineObject.IsAlive(this))
                {
                    StartMove();
                }
            });
            return;
        }

        Transform.LocalPosition = d.Length() <= step ? to : new Vector3(p.X, p.Y, 0) + (Vector3.Normalize(d) * step);
    }
}

/// <summary>A star layer: like the space objects without the picture change.</summary>
public sealed class StarsMove : SpaceObjMove
{
    protected override float RestartDelay => 0.1f;

    public override void StartMove()
    {
        GameObject.SetActive(true);
        move = true;
    }
}

/// <summary>The cash-out parachute: sinks and sways.</summary>
public sealed class Parachute : Component
{
    public float unitScale = 1;

    protected override void Update()
    {
        var sway = RandomSource.Range(-0.8f, 0.8f);
        Transform.LocalPosition += new Vector3(sway, -0.8f, 0) * unitScale * Time.DeltaTime;
    }
}
