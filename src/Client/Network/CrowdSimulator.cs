using System.Globalization;
using System.Numerics;
using NetAPI.NetMessage;
using TeloVarin.Client.Player;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Network;

/// <summary>
/// A load aid: once a content scene has loaded, <see cref="count"/> made-up visitors walk circles near the
/// player, fed to the remote-player registry as five records a second, until the next scene load removes
/// them. Nothing of them is ever sent.
/// </summary>
public sealed class CrowdSimulator : Behaviour
{
    public const string IdPrefix = "crowd-";
    public const float PoseSeconds = 0.2f;
    public const float WalkSpeed = 1.3f;

    public int count;

    [NotCopied] private readonly List<Walker> _walkers = new();
    [NotCopied] private bool _done;
    [NotCopied] private float _nextPose;

    public int Walking => _walkers.Count;

    public static string IdOf(int n) => IdPrefix + n.ToString("D3", CultureInfo.InvariantCulture);

    protected override void OnEnable()
    {
        SceneLoadManager.OnSceneLoadFinish += OnLoaded;
        SceneLoadManager.OnSceneLoadStart += Leave;
    }

    protected override void OnDisable()
    {
        SceneLoadManager.OnSceneLoadFinish -= OnLoaded;
        SceneLoadManager.OnSceneLoadStart -= Leave;
    }

    private void OnLoaded(SceneMap? _) => Arrive();

    /// <summary>Brings the crowd in around the player; once only, and not after it has gone.</summary>
    public void Arrive()
    {
        if (_done || count <= 0 || _walkers.Count > 0)
            return;
        var centre = PlayerController.instance?.Transform.Position ?? Vector3.Zero;
        for (var n = 1; n <= count; n++)
        {
            // rings of walkers around the player, each circling its own point
            var ring = 4f + (n % 8) * 2.5f;
            var angle = n * 2.399963f;
            var around = centre + new Vector3(MathF.Cos(angle) * ring, 0, MathF.Sin(angle) * ring);
            var walker = new Walker(IdOf(n), around, 1.5f + (n % 5) * 0.5f, n * 0.7f);
            _walkers.Add(walker);
            NetworkPlayerManager.AddNetworkPlayer(walker.Id, 1 + (n % 6), "人群" + n.ToString("D3", CultureInfo.InvariantCulture));
        }

        _nextPose = 0;
    }

    private void Leave()
    {
        if (_walkers.Count == 0)
            return;
        foreach (var walker in _walkers)
            NetworkPlayerManager.RemoveNetworkPlayer(walker.Id);
        _walkers.Clear();
        _done = true;
    }

    protected override void Update()
    {
        if (_walkers.Count == 0)
            return;
        _nextPose -= Engine.Time.Delta;
        if (_nextPose > 0)
            return;
        _nextPose += PoseSeconds;
        var now = Engine.Time.Elapsed;
        var map = SceneLoadManager.MapId;
        foreach (var walker in _walkers)
            NetworkPlayerManager.SetNetworkPlayerData(walker.PoseAt((float)now, map));
    }

    private readonly record struct Walker(string Id, Vector3 Centre, float Radius, float Phase)
    {
        public Sprite.Instance PoseAt(float seconds, int map)
        {
            var angle = Phase + seconds * WalkSpeed / Radius;
            var position = Centre + new Vector3(MathF.Cos(angle) * Radius, 0, MathF.Sin(angle) * Radius);
            // heading along the circle
            var yaw = MathF.Atan2(-MathF.Sin(angle), MathF.Cos(angle));
            return new Sprite.Instance
            {
                playerID = Id,
                currentMapID = map,
                oldMapID = map,
                aciton = -1,
                playerForward = 1f,
                playerPosition = position,
                playerRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw),
            };
        }
    }
}
