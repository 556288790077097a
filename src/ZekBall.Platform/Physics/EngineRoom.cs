using System.Reflection;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ZekBall.Platform.Physics;

/// <summary>
/// Room made ahead in the engine's own collections of a body: the set of its contacts, the list of bodies it touches
/// and the set of bodies in its island. The engine makes them empty and lets them grow to each new high, one body at a
/// time: a block that first carries a pile of shards in the tenth race grows its set then, mid-race. It offers no way
/// to size them, so they are reached here, in this one place, by their names in the engine; a name that is gone (an
/// engine upgrade) costs only the room, with one warning.
/// </summary>
internal static class EngineRoom
{
    /// <summary>Contacts a body can hold without growing: a block under the shards of two panes and a ball.</summary>
    public const int Contacts = 17;

    /// <summary>Moving bodies a moving one can touch, and bodies in one island (a pane's eight shards, and more).</summary>
    public const int Touching = 16;

    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly FieldInfo? ContactsField = Find(typeof(JBody), "InternalContacts", typeof(HashSet<Arbiter>));
    private static readonly FieldInfo? ConnectionsField = Find(typeof(JBody), "InternalConnections", typeof(List<JBody>));
    private static readonly FieldInfo? IslandBodiesField = Find(typeof(Island), "InternalBodies", typeof(HashSet<JBody>));
    private static int _warned;

    /// <summary>The engine's collections that were not found (empty when all were), for the warning and for checks.</summary>
    public static string Missing { get; } = MissingNames();

    /// <summary>
    /// Gives a body the engine has just made its room. A static body only meets moving ones, so it needs room for
    /// its contacts alone; a moving one also for the bodies it touches and its island, which it hands on to others
    /// when islands merge and split.
    /// </summary>
    public static void Make(JBody body, bool moving, Logging.GameLog? log)
    {
        if (Missing.Length != 0)
        {
            if (log != null && Interlocked.Exchange(ref _warned, 1) == 0)
            {
                log.Warning("Physics: the engine's " + Missing + " not found; its bodies grow their collections while they run");
            }
        }

        (ContactsField?.GetValue(body) as HashSet<Arbiter>)?.EnsureCapacity(Contacts);
        if (!moving)
        {
            return;
        }

        (ConnectionsField?.GetValue(body) as List<JBody>)?.EnsureCapacity(Touching);
        (IslandBodiesField?.GetValue(body.Island) as HashSet<JBody>)?.EnsureCapacity(Touching);
    }

    private static FieldInfo? Find(Type owner, string name, Type type)
    {
        var field = owner.GetField(name, Instance);
        return field != null && field.FieldType == type ? field : null;
    }

    private static string MissingNames()
    {
        var missing = new List<string>(3);
        if (ContactsField == null)
        {
            missing.Add("RigidBody.InternalContacts");
        }

        if (ConnectionsField == null)
        {
            missing.Add("RigidBody.InternalConnections");
        }

        if (IslandBodiesField == null)
        {
            missing.Add("Island.InternalBodies");
        }

        return string.Join(", ", missing);
    }
}
