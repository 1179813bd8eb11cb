using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Furniture;

namespace Wuzu.Character;

/// <summary>
/// Wuzu strolls along the floor: walks to a spot, stands a while, walks to the next, turning to face the way it
/// goes. It stops as soon as Wuzu is given another strategy.
/// </summary>
public sealed class WuzuWalk : Component
{
    private WuzuAnimator? _animator;
    private WuzuAnimationSet? _walk, _rest;
    private float _speed = 1f, _restMin = 1f, _restMax = 3f, _range = 1.5f;
    private float _homeX;
    private float _targetX;
    private float _restLeft;
    private bool _active, _walking, _starting;

    public bool isWalking => _active && _walking;

    /// <summary>Starts strolling from where Wuzu stands.</summary>
    public void begin(WuzuAnimator animator, WuzuAnimationSet? walk, WuzuAnimationSet? rest, float speed, float restMin, float restMax, float range)
    {
        _animator = animator;
        _walk = walk;
        _rest = rest;
        _speed = MathF.Max(0.05f, speed);
        _restMin = MathF.Max(0, restMin);
        _restMax = MathF.Max(_restMin, restMax);
        _range = MathF.Max(0.1f, range);
        _active = true;
        _walking = false;
        // Wuzu is put on its spot right after the strategy starts: the stroll begins from there, next frame.
        _starting = true;
    }

    public void stop() => _active = false;

    protected override void Update()
    {
        if (!_active) return;
        if (_starting)
        {
            _starting = false;
            _homeX = transform.position.X;
            walkToNext();
            return;
        }
        if (!_walking)
        {
            _restLeft -= Time.deltaTime;
            if (_restLeft <= 0) walkToNext();
            return;
        }
        var p = transform.position;
        float step = _speed * Time.deltaTime;
        float dx = _targetX - p.X;
        if (MathF.Abs(dx) <= step)
        {
            transform.position = new Vector3(_targetX, p.Y, p.Z);
            _walking = false;
            _restLeft = Rand.Range(_restMin, _restMax);
            if (_rest != null) _animator?.play(_rest);
            return;
        }
        transform.position = new Vector3(p.X + MathF.Sign(dx) * step, p.Y, p.Z);
    }

    private void walkToNext()
    {
        float x = transform.position.X;
        // A spot of the current room keeps Wuzu inside it; without a room, near where the stroll began.
        var room = WuzuWorld.house?.wuzuCurrentRoom;
        float target = room != null ? room.getRandomFloorPosition().X : _homeX + Rand.Range(-_range, _range);
        target = Math.Clamp(target, x - _range, x + _range);
        if (MathF.Abs(target - x) < 0.2f) target = x + (target >= x ? 0.2f : -0.2f);
        _targetX = target;
        _walking = true;
        var e = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(e.X, target < x ? 180f : 0f, e.Z);
        if (_walk != null && _animator != null && _animator.current != _walk) _animator.play(_walk);
    }
}

/// <summary>A floor idle in which Wuzu strolls about (the strategy's animation is the walk).</summary>
public sealed class WalkAboutStrategy : AnimationStrategyBase
{
    /// <summary>The animation while standing between two walks.</summary>
    [SerializeField] internal string _restAnimation = "idle_side";
    /// <summary>Walking speed in world units a second.</summary>
    [SerializeField] internal float _speed = 0.9f;
    [SerializeField] internal float _restMin = 1.5f;
    [SerializeField] internal float _restMax = 4f;
    /// <summary>The longest single walk.</summary>
    [SerializeField] internal float _range = 2.5f;

    public override void onAnimate(Transform wuzu)
    {
        var brain = wuzu.sceneObject.GetComponent<WuzuBrain>();
        if (brain == null) return;
        var library = WuzuAnimationLibrary.load();
        var walk = wuzu.sceneObject.GetOrAddComponent<WuzuWalk>();
        walk.begin(brain.animator, library.get(animator), library.get(_restAnimation), _speed, _restMin, _restMax, _range);
    }
}
