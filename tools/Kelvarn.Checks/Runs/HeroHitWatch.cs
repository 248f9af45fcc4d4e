using System.Globalization;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Checks;

/// <summary>
/// Hears the damage numbers the scene raises and prints each one the hero deals to a monster ("hero hit monster
/// ID: damage N, hit points H"), keeping the last monster struck, for the key schedule's screenshot check.
/// </summary>
internal sealed class HeroHitWatch
{
    private readonly SceneManager _hub;
    private const float SAME_MOMENT_SECONDS = 0.3f;

    private readonly ParamsDelegate _onDamage;
    private float _struckAt;
    private float _struckDistance = float.MaxValue;

    public HeroHitWatch(SceneManager hub)
    {
        _hub = hub;
        _onDamage = OnDamage;
        hub.AddEvent(MgrEvent.OnRoleDamage, _onDamage);
    }

    /// <summary>Raised hits so far.</summary>
    public int Hits { get; private set; }

    /// <summary>The monster of the last hit; 0 before any.</summary>
    public long Struck { get; private set; }

    public void Stop()
    {
        if (EngineObject.IsAlive(_hub))
        {
            _hub.RemoveEvent(MgrEvent.OnRoleDamage, _onDamage);
        }
    }

    // (attacker, target, value, damage type, shown)
    private void OnDamage(params object[] args)
    {
        if (args.Length < 4 || Id(args[0]) is not { } attacker || Id(args[1]) is not { } target)
        {
            return;
        }
        if (attacker != _hub.GetHeroID() || _hub.GetEntityData(target) is not MonsterData monster)
        {
            return;
        }
        Hits++;
        // One swing can strike a far monster in the same moment as a near one: keep the nearer, whose flash the
        // screenshot can see, unless its own hit is older than a flash lasts.
        var now = Time.RealtimeSinceStartup;
        var distance = CameraDistance(target);
        if (Struck == 0 || now - _struckAt > SAME_MOMENT_SECONDS || distance <= _struckDistance)
        {
            Struck = target;
            _struckDistance = distance;
        }
        if (Struck == target)
        {
            _struckAt = now;
        }
        var hp = monster.coreProp.GetDoubleProp(PropDefine.base_hp);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "hero hit monster {0}: damage {1}, type {2}, hit points {3}",
            target, args[2], args[3], hp));
    }

    private static float CameraDistance(long id)
    {
        var camera = Camera.Main;
        var target = EngineObject.Alive(SceneHelper.GetEntityGameObject(id));
        return camera == null || target == null ? float.MaxValue : Vector3.Distance(camera.Transform.Position, target.Transform.Position);
    }

    private static long? Id(object value) => value switch
    {
        long l => l,
        int i => i,
        _ => null,
    };

    /// <summary>The struck monster's be-hit capsule on the screen, "x0,y0,x1,y1" from the top-left corner; empty without it.</summary>
    public string StruckRect()
    {
        var camera = Camera.Main;
        var capsule = EngineObject.Alive(SceneHelper.GetEntityGameObject(Struck))?.GetComponent<CapsuleCollider>();
        if (camera == null || capsule == null || ScreenRects.Of(camera, new[] { capsule.Bounds }) is not { } r)
        {
            return string.Empty;
        }
        return string.Format(CultureInfo.InvariantCulture, "{0},{1},{2},{3}", (int)r.X0, (int)r.Y0, (int)r.X1, (int)r.Y1);
    }
}
