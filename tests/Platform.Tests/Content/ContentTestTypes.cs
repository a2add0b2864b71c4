using System.Numerics;
using TeloVarin.Platform.Content;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.Tests.Content;

public enum MarkerKind
{
    None = 0,
    Door = 1,
    Seat = 2,
}

/// <summary>A plain record used as a member value.</summary>
public struct Area
{
    public string name;
    public Vector2 anchor;
}

/// <summary>A content component with one member of every kind the loader fills.</summary>
public sealed class Marker : Behaviour
{
    public readonly int fixedValue = 7;

    public int count;
    public long big;
    public float weight;
    public double precise;
    public string label = "";
    public bool flag;
    public MarkerKind kind;
    public MarkerKind? maybeKind;
    public Vector2 anchor;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public SceneObject? target;
    public Transform? point;
    public Marker? partner;
    public Plain? plain;
    public List<Transform> points = [];
    public string[] names = [];
    public Area[] areas = [];
    public ContentAsset? sound;
    public Texture? picture;
    public Action? callback;

    [ContentIgnore]
    public int setByCode;

    private int _settable;

    public int Settable
    {
        get => _settable;
        set => _settable = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "must not be negative");
    }

    public int ReadOnly => 1;

    // What each marker saw when it woke: its members are set before any wake.
    [ContentIgnore]
    public string? LabelAtAwake;

    [ContentIgnore]
    public Marker? PartnerAtAwake;

    [ContentIgnore]
    public int Awakened;

    protected override void Awake()
    {
        Awakened++;
        LabelAtAwake = label;
        PartnerAtAwake = partner;
    }
}

public sealed class Plain : Component
{
    public string text = "";
}

/// <summary>A component type no registry lists.</summary>
public sealed class Unlisted : Behaviour
{
    public int value;
}

public static class ContentTestRegistry
{
    /// <summary>Pictures are "decoded" by reading a 1-pixel header: W, H then RGBA bytes.</summary>
    public static ContentTypeRegistry Create() => new ContentTypeRegistry()
        .Register<Marker>()
        .Register<Plain>()
        .RegisterRecord<Area>()
        .AddAssetReader(asset =>
        {
            var bytes = asset.Bytes.Span;
            if (bytes.Length < 2 || bytes.Length != 2 + (bytes[0] * bytes[1] * 4))
                throw new InvalidDataException("bad picture");
            return new Texture(bytes[0], bytes[1], bytes[2..].ToArray()) { Name = asset.Path };
        });
}
