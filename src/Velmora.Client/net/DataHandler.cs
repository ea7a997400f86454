namespace Velmora.Client;

/// <summary>Holds the logged-in user's record for the whole run. Persistent, first instance wins.</summary>
public sealed class DataHandler : Component
{
    /// <summary>The current user record; null before the first login.</summary>
    public UserDetails? userDetails;

    static DataHandler()
    {
        World.Resetting += static () => Instance = null;
    }

    public static DataHandler? Instance { get; private set; }

    /// <summary>Handler of "USER_DATA": the payload is the login reply. Throws when it is not a user record, so the login goes no further.</summary>
    public void SetUserDetails(string msg)
    {
        userDetails = JsonRecord.FromJson<UserDetails>(msg);
    }

    public UserDetails? GetUserDetails() => userDetails;

    /// <summary>Sets the balance and tells the screens ("USER_DATA_UPDATED").</summary>
    public void SetUserBalance(double balance)
    {
        userDetails ??= new UserDetails();
        userDetails.coin_balance = balance;
        EventDispatcher.Instance.Dispatch(EventsConstants.USER_DATA_UPDATED);
    }

    protected override void Awake()
    {
        if (Instance is not null && EngineObject.IsAlive(Instance) && !ReferenceEquals(Instance, this))
        {
            EngineObject.Destroy(GameObject);
            return;
        }

        Instance = this;
        if (GameObject.Transform.Parent is null)
        {
            EngineObject.DontDestroyOnLoad(GameObject);
        }
    }

    protected override void OnEnable()
    {
        if (!ReferenceEquals(Instance, this))
        {
            return;
        }

        EventDispatcher.Instance.Subscribe<string>(EventsConstants.USER_DATA, SetUserDetails);

        // the holder outlives a reloaded boot scene; a new bus must hear from it too
        EventDispatcher.InstanceCreated += Resubscribe;
    }

    protected override void OnDisable()
    {
        EventDispatcher.InstanceCreated -= Resubscribe;
        if (EngineObject.IsAlive(EventDispatcher.instance))
        {
            EventDispatcher.instance!.Unsubscribe<string>(EventsConstants.USER_DATA, SetUserDetails);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private void Resubscribe(EventDispatcher bus) => bus.Subscribe<string>(EventsConstants.USER_DATA, SetUserDetails);
}
