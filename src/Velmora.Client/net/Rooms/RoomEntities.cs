namespace Velmora.Client.Net.Rooms;

/// <summary>A room as the server describes it: in the login's room list and in the join reply.</summary>
public sealed class Room(int id, string name)
{
    public int Id { get; } = id;

    public string Name { get; } = name;

    public string GroupId { get; init; } = "default";

    public bool IsGame { get; init; }

    public bool IsHidden { get; init; }

    public bool IsPasswordProtected { get; init; }

    public int UserCount { get; init; }

    public int MaxUsers { get; init; }

    public int SpectatorCount { get; init; }

    public int MaxSpectators { get; init; }

    /// <summary>The room variables as they came (name, type, value arrays); the games read none.</summary>
    public RoomArray Variables { get; init; } = new();

    /// <summary>Who was in the room when this client joined it (empty for rooms of the list).</summary>
    public IReadOnlyList<RoomUser> Users { get; init; } = [];

    /// <summary>
    /// Reads a room array [id, name, group, isGame, isHidden, isPasswordProtected, userCount, maxUsers,
    /// variables, and for game rooms spectatorCount, maxSpectators]; null when it is not one.
    /// </summary>
    public static Room? FromArray(RoomArray? a, IReadOnlyList<RoomUser>? users = null)
    {
        if (a is null || a.Count < 9 || !IsInteger(a[0]) || a.GetUtfString(1) is not { } name || a.GetUtfString(2) is not { } group
            || a[3].Type != RoomValueType.Bool || a[4].Type != RoomValueType.Bool || a[5].Type != RoomValueType.Bool
            || !IsInteger(a[6]) || !IsInteger(a[7]) || a.GetArray(8) is not { } variables)
        {
            return null;
        }

        var isGame = a.GetBool(3);
        if (isGame && (a.Count < 11 || !IsInteger(a[9]) || !IsInteger(a[10])))
        {
            return null;
        }

        return new Room(a.GetInt(0), name)
        {
            GroupId = group,
            IsGame = isGame,
            IsHidden = a.GetBool(4),
            IsPasswordProtected = a.GetBool(5),
            UserCount = a.GetInt(6),
            MaxUsers = a.GetInt(7),
            Variables = variables,
            SpectatorCount = isGame ? a.GetInt(9) : 0,
            MaxSpectators = isGame ? a.GetInt(10) : 0,
            Users = users ?? [],
        };
    }

    internal static bool IsInteger(RoomValue v) => v.Type is RoomValueType.Byte or RoomValueType.Short or RoomValueType.Int;

    public override string ToString() => "[Room: " + Name + ", Id: " + Id.ToString(CultureInfo.InvariantCulture) + "]";
}

/// <summary>A user as the server describes it: [id, name, privilege, playerId, variables].</summary>
public sealed class RoomUser(int id, string name)
{
    public int Id { get; } = id;

    public string Name { get; } = name;

    public int PrivilegeId { get; init; }

    public int PlayerId { get; init; }

    public RoomArray Variables { get; init; } = new();

    public static RoomUser? FromArray(RoomArray? a)
    {
        if (a is null || a.Count < 5 || !Room.IsInteger(a[0]) || a.GetUtfString(1) is not { } name || !Room.IsInteger(a[2]) || !Room.IsInteger(a[3])
            || a.GetArray(4) is not { } variables)
        {
            return null;
        }

        return new RoomUser(a.GetInt(0), name) { PrivilegeId = a.GetInt(2), PlayerId = a.GetInt(3), Variables = variables };
    }

    public override string ToString() => "[User: " + Name + ", Id: " + Id.ToString(CultureInfo.InvariantCulture) + "]";
}
