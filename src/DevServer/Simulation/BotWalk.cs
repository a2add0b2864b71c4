using System.Numerics;

namespace TeloVarin.DevServer.Simulation;

/// <summary>
/// How a bot moves: walks to a random point of its area, idles there a few seconds, now and then
/// plays an emote while it idles. Pure state, stepped by its owner.
/// </summary>
public sealed class BotWalk
{
    public const float WalkSpeed = 1.3f;
    public const float WalkForward = 0.6f;
    public const float EmoteSeconds = 3f;
    private const int EmoteCount = 5;

    private readonly Random _random;
    private readonly Vector2 _min;
    private readonly Vector2 _max;
    private Vector3 _target;
    private float _idleLeft;
    private float _emoteLeft;

    public BotWalk(int seed, Vector2 min, Vector2 max)
    {
        _random = new Random(seed);
        _min = min;
        _max = max;
        Position = RandomPoint();
        _target = Position;
        _idleLeft = (float)_random.NextDouble() * 2f;
    }

    public Vector3 Position { get; private set; }

    public Quaternion Rotation { get; private set; } = Quaternion.Identity;

    /// <summary>The animator's forward value the pose carries: walking speed, 0 while idle.</summary>
    public float Forward { get; private set; }

    /// <summary>The emote playing (1 and up), or -1.</summary>
    public int Emote { get; private set; } = -1;

    public void Step(float seconds)
    {
        if (_idleLeft > 0)
        {
            Forward = 0;
            _idleLeft -= seconds;
            if (_emoteLeft > 0 && (_emoteLeft -= seconds) <= 0)
                Emote = -1;
            if (_idleLeft <= 0)
            {
                Emote = -1;
                _emoteLeft = 0;
                _target = RandomPoint();
            }

            return;
        }

        var toTarget = _target - Position;
        float distance = toTarget.Length();
        float stride = WalkSpeed * seconds;
        if (distance <= stride)
        {
            Position = _target;
            Forward = 0;
            _idleLeft = 2f + ((float)_random.NextDouble() * 4f);
            if (_random.NextDouble() < 0.3)
            {
                Emote = 1 + _random.Next(EmoteCount);
                _emoteLeft = EmoteSeconds;
            }

            return;
        }

        var direction = toTarget / distance;
        Position += direction * stride;
        Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(direction.X, direction.Z));
        Forward = WalkForward;
    }

    private Vector3 RandomPoint() => new(
        _min.X + ((float)_random.NextDouble() * (_max.X - _min.X)),
        0,
        _min.Y + ((float)_random.NextDouble() * (_max.Y - _min.Y)));
}
