namespace Velmora.Client.Shell;

/// <summary>
/// A screen's own back-key handling: the quit panel slides in along a path of points, one
/// ease-out-cubic move per point; its quit button logs out and ends the app.
/// </summary>
public sealed class GameQuit : Component
{
    // scene-set
    public GameObject? QuitPannel;
    public Transform? StartPlace;
    public Transform? target;
    public List<Vector3> pathPoints = [];
    public float duration = 1f;

    /// <summary>Scene-set; not used.</summary>
    public string DisplayMsg = "";

    /// <summary>Scene-set; not used.</summary>
    public float stopDuration;

    private Routine? slide;

    /// <summary>Raised as each move of the slide starts (target point, seconds).</summary>
    public event Action<Vector3, float>? MoveStarted;

    protected override void Update()
    {
        if (Input.BackKeyDown)
        {
            Log.Info("Back button pressed");
            QiutPannelOpen();
        }
    }

    /// <summary>Puts the panel at its start, shows it and (re)starts the slide.</summary>
    public void QiutPannelOpen()
    {
        StopCoroutine(slide);
        slide = null;
        var mover = target ?? QuitPannel?.Transform;
        if (mover is not null && StartPlace is not null)
        {
            mover.Position = StartPlace.Position;
        }

        QuitPannel?.SetActive(true);
        if (pathPoints.Count < 2)
        {
            Log.Warning("Add at least two path points!");
            return;
        }

        if (mover is not null)
        {
            slide = StartCoroutine(Slide(mover, [.. pathPoints], duration / (pathPoints.Count - 1)));
        }
    }

    /// <summary>Quit button: "logout_me" (one blank before "soft") and quit.</summary>
    public void Game_Quit()
    {
        SendServerMsg.SendMsg(CommonRequests.Logout(blankBeforeSoft: true));
        Application.Quit();
    }

    private IEnumerator Slide(Transform mover, Vector3[] points, float segment)
    {
        foreach (var to in points)
        {
            MoveStarted?.Invoke(to, segment);
            var from = mover.Position;
            var t = 0f;
            while (t < segment)
            {
                t += Time.DeltaTime;
                var k = segment <= 0 ? 1f : Math.Clamp(t / segment, 0f, 1f);
                var eased = 1f - MathF.Pow(1f - k, 3f);
                mover.Position = Vector3.Lerp(from, to, eased);
                if (k >= 1f)
                {
                    break;
                }

                yield return null;
            }

            mover.Position = to;
        }
    }
}
